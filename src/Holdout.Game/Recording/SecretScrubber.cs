using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Holdout.Game.Recording;

/// <summary>
/// Takes secrets out of text copied into a bug bundle: every known secret text is replaced by
/// <see cref="SecretMask.Masked"/>, and so is any value written after a word such as token or password; in a
/// JSON document every string under a key that names a secret.
/// </summary>
public static partial class SecretScrubber
{
    [GeneratedRegex(@"(token|password|passwd|secret|密码|令牌)([""']?\s*[:=：]\s*[""']?)([^\s""',;}]+)", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex SecretAfterName();

    [GeneratedRegex("token|password|passwd|secret", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex SecretKey();

    public static string ScrubText(string text, IEnumerable<string> secrets)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(secrets);
        foreach (var secret in secrets)
            if (secret.Length > 0) text = text.Replace(secret, SecretMask.Masked, StringComparison.Ordinal);
        return SecretAfterName().Replace(text, m => m.Groups[1].Value + m.Groups[2].Value + SecretMask.Masked);
    }

    /// <summary>A JSON document with the strings under secret keys masked; text that is not JSON is scrubbed as text.</summary>
    public static string ScrubJson(string json, IEnumerable<string> secrets)
    {
        ArgumentNullException.ThrowIfNull(json);
        var known = secrets.ToList();
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException)
        {
            return ScrubText(json, known);
        }
        if (root == null) return ScrubText(json, known);
        Mask(root);
        return ScrubText(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }), known);
    }

    private static void Mask(JsonNode node)
    {
        switch (node)
        {
            case JsonObject obj:
                foreach (var (key, value) in obj.ToList())
                {
                    if (value == null) continue;
                    if (value is JsonValue && SecretKey().IsMatch(key)) obj[key] = SecretMask.Masked;
                    else Mask(value);
                }
                break;
            case JsonArray array:
                foreach (var item in array)
                    if (item != null) Mask(item);
                break;
        }
    }
}
