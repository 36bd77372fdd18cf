using System.Collections.Immutable;
using System.Globalization;
using System.Numerics;
using Holdout.Engine.Audio;
using Holdout.Engine.Core;
using Holdout.Engine.Rendering;
using Holdout.Engine.UI;
using Holdout.Game.Enemies;
using Holdout.Game.Players;
using Holdout.Game.Scenes;
using Holdout.Protocol;

namespace Holdout.Game.UI;

/// <summary>
/// Warns the player of the zombies after it (<see cref="ChaseWatch"/>): each one off screen, or within
/// <see cref="CloseMetres"/>, gets a marker at the screen's edge in its direction with its distance, the
/// nearest <see cref="ZombieWarningBuilder.MarkerCount"/> of them; a zombie that starts after it growls
/// (<see cref="Alarm"/>, at most once in <see cref="GrowlGapSeconds"/> however many start together).
/// Sits on its own canvas above the windows, so a player reading the store or typing still sees them
/// coming. The markers' texts are made once, so a frame allocates nothing.
/// </summary>
#pragma warning disable CA1051, CA1002 // scene-wired
public sealed class ZombieWarning : Component
{
    /// <summary>A chasing zombie this near gets a marker even while it is on screen.</summary>
    public const float CloseMetres = 6f;

    /// <summary>Reference pixels between a marker's centre and the screen's edge.</summary>
    public const float EdgeInset = 44f;

    /// <summary>Reference pixels from a marker's centre to its arrow's, toward the zombie, and to its distance's, away from it.</summary>
    public const float ArrowOffset = 30f;

    public const float DistanceOffset = 38f;

    public const float GrowlGapSeconds = 1.5f;

    /// <summary>The marker nodes, each with its children "箭头" (the arrow) and "距离" (the metres).</summary>
    public List<Node> Markers = [];

    public AudioSource? Alarm;

    private static readonly ImmutableArray<string> Metres = [.. Enumerable.Range(0, 100).Select(m => m.ToString(CultureInfo.InvariantCulture) + "米")];

    private readonly ChaseWatch watch = new(EnemyCatalogue.Default);
    private readonly (int Id, float Distance, Vector3 At)[] nearest = new (int, float, Vector3)[ZombieWarningBuilder.MarkerCount];
    private RectTransform[] places = [];
    private RectTransform?[] arrowPlaces = [];
    private Image?[] arrows = [];
    private Text?[] distances = [];
    private RectTransform?[] distancePlaces = [];
    private int[] shownMetres = [];
    private EnemySystem? enemies;
    private Canvas? canvas;
    private PlayerManager? roster;
    private Node? me;
    private string? myPath;
    private int myPathId = -1;
    private double nextGrowl;

    /// <summary>The zombies marked as after the player as of the last frame (the tests read them).</summary>
    public ChaseWatch Watch => watch;

    protected override void Start()
    {
        canvas = GetComponent<Canvas>();
        int n = Markers.Count;
        places = new RectTransform[n];
        arrowPlaces = new RectTransform?[n];
        arrows = new Image?[n];
        distances = new Text?[n];
        distancePlaces = new RectTransform?[n];
        shownMetres = new int[n];
        for (int i = 0; i < n; i++)
        {
            places[i] = Markers[i].GetComponent<RectTransform>()!;
            var arrow = Markers[i].Child("箭头");
            arrowPlaces[i] = arrow?.GetComponent<RectTransform>();
            arrows[i] = arrow?.GetComponent<Image>();
            distances[i] = Markers[i].Child("距离")?.GetComponent<Text>();
            distancePlaces[i] = Markers[i].Child("距离")?.GetComponent<RectTransform>();
            shownMetres[i] = -1;
            Markers[i].SetActive(false);
        }
    }

    protected override void OnDestroy()
    {
        if (enemies.Exists()) enemies!.Attacking -= Bitten;
    }

    protected override void LateUpdate()
    {
        if (!enemies.Exists())
        {
            enemies = Find(SceneNames.EnemyList)?.GetComponent<EnemySystem>();
            if (enemies != null) enemies.Attacking += Bitten;
        }
        var player = Me();
        var camera = Host.MainCamera;
        int count = 0;
        bool started = false;
        if (player != null && camera != null && !Dead())
        {
            double now = Time.Time;
            var at = player.Position;
            foreach (var zombie in EnemySystem.EnemyList.Values)
            {
                if (!watch.Judge(zombie, at, now, out bool began)) continue;
                started |= began;
                var where = enemies?.NodeOf(zombie.ID)?.Position ?? new Vector3(zombie.PosX, zombie.PosY, zombie.PosZ);
                float d = Vector2.Distance(new Vector2(where.X, where.Z), new Vector2(at.X, at.Z));
                if (d > CloseMetres && OnScreen(camera, where)) continue;
                count = Keep(count, zombie.ID, d, where);
            }
            if (started && now >= nextGrowl && Alarm.Exists())
            {
                Alarm!.Play();
                nextGrowl = now + GrowlGapSeconds;
            }
            Place(camera, at, count);
        }
        for (int i = count; i < Markers.Count; i++)
            if (Markers[i].ActiveSelf) Markers[i].SetActive(false);
        watch.Forget(EnemySystem.EnemyList);
    }

    /// <summary>A bite the server announced: the zombie is after the player if it stands by it.</summary>
    private void Bitten(Enemy zombie)
    {
        if (Me() is { } player) watch.Bit(zombie, player.Position, Time.Time);
    }

    private Node? Me()
    {
        if (me.Exists()) return me;
        if (myPathId != PlayerManager.myID)
        {
            myPathId = PlayerManager.myID;
            myPath = SceneNames.PlayerList + "/" + myPathId.ToString(CultureInfo.InvariantCulture);
        }
        return me = Find(myPath!);
    }

    private bool Dead()
    {
        if (!roster.Exists()) roster = Find(SceneNames.NetworkBase)?.GetComponent<PlayerManager>();
        return roster != null && roster.PlayerList.TryGetValue(PlayerManager.myID, out var record) && record.HP <= 0;
    }

    private bool OnScreen(Camera camera, Vector3 point)
    {
        float w = Host.ScreenWidth, h = Host.ScreenHeight;
        var p = camera.WorldToScreenPoint(point, w, h);
        return p.Z > 0 && p.X >= 0 && p.X <= w && p.Y >= 0 && p.Y <= h;
    }

    /// <summary>Keeps the nearest few, nearest first; returns how many are kept.</summary>
    private int Keep(int count, int id, float distance, Vector3 at)
    {
        int i = count < nearest.Length ? count++ : nearest.Length;
        if (i == nearest.Length)
        {
            if (distance >= nearest[^1].Distance) return count;
            i = nearest.Length - 1;
        }
        for (; i > 0 && nearest[i - 1].Distance > distance; i--) nearest[i] = nearest[i - 1];
        nearest[i] = (id, distance, at);
        return count;
    }

    /// <summary>Puts the kept markers at the screen's edge on the line from the player to each zombie.</summary>
    private void Place(Camera camera, Vector3 player, int count)
    {
        float w = Host.ScreenWidth, h = Host.ScreenHeight;
        float scale = canvas?.ScaleFor(w, h) ?? 1f;
        float cw = w / scale, ch = h / scale;
        var from = Screen(camera, player, w, h) / scale;
        if (!float.IsFinite(from.X) || !float.IsFinite(from.Y)) from = new Vector2(cw / 2, ch / 2);
        for (int i = 0; i < count && i < Markers.Count; i++)
        {
            var (_, distance, at) = nearest[i];
            var to = Screen(camera, at, w, h) / scale;
            var way = to - from;
            // Behind the camera (or nowhere on it) the ground's own directions stand in: north is up.
            if (!float.IsFinite(way.X) || !float.IsFinite(way.Y) || camera.WorldToScreenPoint(at, w, h).Z <= 0) way = new Vector2(at.X - player.X, player.Z - at.Z);
            if (way.LengthSquared() < 1e-6f) way = new Vector2(0, -1);
            way = Vector2.Normalize(way);
            places[i].AnchoredPosition = Edge(from, way, cw, ch);
            if (arrowPlaces[i] != null) arrowPlaces[i]!.AnchoredPosition = way * ArrowOffset;
            if (distancePlaces[i] != null) distancePlaces[i]!.AnchoredPosition = -way * DistanceOffset;
            if (arrows[i] != null) arrows[i]!.Sprite = ZombieWarningIcons.Arrow(MathF.Atan2(way.X, -way.Y) * (180f / MathF.PI));
            int metres = Math.Min((int)MathF.Round(distance), Metres.Length - 1);
            if (metres != shownMetres[i] && distances[i] != null)
            {
                shownMetres[i] = metres;
                distances[i]!.Content = Metres[metres];
            }
            if (!Markers[i].ActiveSelf) Markers[i].SetActive(true);
        }
    }

    private static Vector2 Screen(Camera camera, Vector3 point, float w, float h)
    {
        var p = camera.WorldToScreenPoint(point, w, h);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Where a line from a point along a direction leaves the screen, kept <see cref="EdgeInset"/> inside it.</summary>
    private static Vector2 Edge(Vector2 from, Vector2 way, float width, float height)
    {
        float x0 = EdgeInset, x1 = width - EdgeInset, y0 = EdgeInset, y1 = height - EdgeInset;
        var start = new Vector2(Math.Clamp(from.X, x0, x1), Math.Clamp(from.Y, y0, y1));
        float t = float.MaxValue;
        if (way.X > 1e-6f) t = MathF.Min(t, (x1 - start.X) / way.X);
        if (way.X < -1e-6f) t = MathF.Min(t, (x0 - start.X) / way.X);
        if (way.Y > 1e-6f) t = MathF.Min(t, (y1 - start.Y) / way.Y);
        if (way.Y < -1e-6f) t = MathF.Min(t, (y0 - start.Y) / way.Y);
        return start + way * (t == float.MaxValue ? 0 : t);
    }
}
