namespace Holdout.Game.Recording;

/// <summary>What a recording says about itself before its first record.</summary>
/// <param name="ScrambleKey">The byte every frame of the recording is XORed with, as it was on the wire.</param>
/// <param name="SecretsMasked">Whether the secret fields of outbound messages were masked when it was written.</param>
/// <param name="StartMilliseconds">UTC milliseconds since 1970 that the records' time offsets count from.</param>
public readonly record struct RecordingHeader(int Version, byte ScrambleKey, bool SecretsMasked, long StartMilliseconds);
