namespace Holdout.Server.Simulation;

/// <summary>Each request class's rate and burst, read from the settings once.</summary>
internal sealed class RequestLimits
{
    private readonly Limit[] limits = new Limit[Enum.GetValues<RequestClass>().Length];

    /// <summary>Requests a second a class earns (0: unlimited), and how many its bucket holds.</summary>
    internal readonly record struct Limit(double PerSecond, int Burst);

    public RequestLimits(ServerSettings s)
    {
        limits[(int)RequestClass.Session] = new(s.SessionRequestsPerSecond, s.SessionRequestBurst);
        limits[(int)RequestClass.Movement] = new(s.MovementRequestsPerSecond, s.MovementRequestBurst);
        limits[(int)RequestClass.Combat] = new(s.CombatRequestsPerSecond, s.CombatRequestBurst);
        limits[(int)RequestClass.Trade] = new(s.TradeRequestsPerSecond, s.TradeRequestBurst);
        limits[(int)RequestClass.Building] = new(s.BuildingRequestsPerSecond, s.BuildingRequestBurst);
        limits[(int)RequestClass.Query] = new(s.QueryRequestsPerSecond, s.QueryRequestBurst);
        limits[(int)RequestClass.Social] = new(s.SocialRequestsPerSecond, s.SocialRequestBurst);
    }

    public ref readonly Limit Of(RequestClass kind) => ref limits[(int)kind];
}
