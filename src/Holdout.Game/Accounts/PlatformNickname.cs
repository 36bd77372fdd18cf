using System.Globalization;
using System.Text;

namespace Holdout.Game.Accounts;

/// <summary>
/// What the store platform's sign-in makes of a nickname before it is an account's: the dialog's field
/// keeps its first <see cref="MaxCharacters"/> characters, the platform trims it, composes it (Unicode's
/// composed form) and refuses one of more than <see cref="MaxBytes"/> bytes of UTF-8 or one with control
/// or invisible characters. A name given to sign in with unattended (<c>--autologin</c>) must come through
/// unchanged, or the client would wait for ever for a user of that name.
/// </summary>
public static class PlatformNickname
{
    /// <summary>The sign-in dialog's nickname field holds this many characters.</summary>
    public const int MaxCharacters = 12;

    /// <summary>The platform's longest nickname in UTF-8 (six Chinese characters).</summary>
    public const int MaxBytes = 20;

    /// <summary>Why the platform would not sign in under exactly this name, in the player's language; null when it would.</summary>
    public static string? Problem(string nickname)
    {
        ArgumentNullException.ThrowIfNull(nickname);
        if (string.IsNullOrWhiteSpace(nickname)) return "昵称不能为空";
        if (nickname.Length > MaxCharacters)
            return $"昵称“{nickname}”超过 {MaxCharacters} 个字符，登录框会把它截成“{nickname[..CutAt(nickname)]}”";
        if (nickname.Trim() != nickname) return $"昵称“{nickname}”前后有空白，平台会把它去掉";
        if (HasHidden(nickname)) return "昵称含有控制字符或不可见字符";
        if (!nickname.IsNormalized(NormalizationForm.FormC))
            return $"昵称“{nickname}”会被平台改写为“{nickname.Normalize(NormalizationForm.FormC)}”";
        if (Encoding.UTF8.GetByteCount(nickname) > MaxBytes) return $"昵称“{nickname}”过长（最多 {MaxBytes} 字节，约6个汉字）";
        return null;
    }

    /// <summary>Where the field's limit cuts, not splitting a surrogate pair.</summary>
    private static int CutAt(string nickname) => char.IsLowSurrogate(nickname[MaxCharacters]) ? MaxCharacters - 1 : MaxCharacters;

    private static bool HasHidden(string nickname)
    {
        foreach (var rune in nickname.EnumerateRunes())
        {
            var category = Rune.GetUnicodeCategory(rune);
            if (category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator or UnicodeCategory.OtherNotAssigned or UnicodeCategory.PrivateUse)
                return true;
        }
        return false;
    }
}
