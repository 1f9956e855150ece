namespace Engine.UI;

/// <summary>
/// Where wrapped text may break besides after a space: before a Chinese or Japanese character, as those
/// languages write without spaces, except before the marks that must not start a line (small kana, the
/// long-vowel mark, iteration marks; closing punctuation lies outside these ranges anyway). Korean
/// writes with spaces and breaks at them.
/// </summary>
public static class LineBreaks
{
    public static bool CanStartLine(int cp)
    {
        if (cp is 0x300C or 0x300E or 0x3010 or 0xFF08) return true;                  // 「 『 【 （ open a phrase
        bool kana = cp is >= 0x3040 and <= 0x30FF;
        bool han = cp is (>= 0x3400 and <= 0x4DBF) or (>= 0x4E00 and <= 0x9FFF) or (>= 0xF900 and <= 0xFAFF) or (>= 0x20000 and <= 0x2FFFF);
        if (!kana && !han) return false;
        return !NoStart(cp);
    }

    private static bool NoStart(int cp) => cp switch
    {
        // Small hiragana and katakana, the long-vowel mark, the iteration marks, the middle dot.
        0x3041 or 0x3043 or 0x3045 or 0x3047 or 0x3049 or 0x3063 or 0x3083 or 0x3085 or 0x3087 or 0x308E or 0x3095 or 0x3096 => true,
        0x30A1 or 0x30A3 or 0x30A5 or 0x30A7 or 0x30A9 or 0x30C3 or 0x30E3 or 0x30E5 or 0x30E7 or 0x30EE or 0x30F5 or 0x30F6 => true,
        0x30FC or 0x309D or 0x309E or 0x30FD or 0x30FE or 0x30FB => true,
        _ => false,
    };
}
