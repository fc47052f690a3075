namespace Ludo.Engine.Text;

/// <summary>
/// Puts a line of text into the order and the forms its glyphs are drawn in, for fonts
/// drawn one glyph per character: Arabic letters take their joined forms (the presentation
/// forms every Arabic font carries), runs of right-to-left letters are turned around, and
/// the Devanagari vowel sign i moves before its consonant. No ligatures beyond lam-alef.
/// </summary>
public static class TextShaping
{
    // Each joining letter: its isolated presentation form and how many forms follow it
    // (isolated, final, initial, medial); 2 = joins only to the letter before it.
    private static readonly Dictionary<int, (int form, int count)> Arabic = new()
    {
        [0x0621] = (0xFE80, 1), [0x0622] = (0xFE81, 2), [0x0623] = (0xFE83, 2), [0x0624] = (0xFE85, 2),
        [0x0625] = (0xFE87, 2), [0x0626] = (0xFE89, 4), [0x0627] = (0xFE8D, 2), [0x0628] = (0xFE8F, 4),
        [0x0629] = (0xFE93, 2), [0x062A] = (0xFE95, 4), [0x062B] = (0xFE99, 4), [0x062C] = (0xFE9D, 4),
        [0x062D] = (0xFEA1, 4), [0x062E] = (0xFEA5, 4), [0x062F] = (0xFEA9, 2), [0x0630] = (0xFEAB, 2),
        [0x0631] = (0xFEAD, 2), [0x0632] = (0xFEAF, 2), [0x0633] = (0xFEB1, 4), [0x0634] = (0xFEB5, 4),
        [0x0635] = (0xFEB9, 4), [0x0636] = (0xFEBD, 4), [0x0637] = (0xFEC1, 4), [0x0638] = (0xFEC5, 4),
        [0x0639] = (0xFEC9, 4), [0x063A] = (0xFECD, 4), [0x0641] = (0xFED1, 4), [0x0642] = (0xFED5, 4),
        [0x0643] = (0xFED9, 4), [0x0644] = (0xFEDD, 4), [0x0645] = (0xFEE1, 4), [0x0646] = (0xFEE5, 4),
        [0x0647] = (0xFEE9, 4), [0x0648] = (0xFEED, 2), [0x0649] = (0xFEEF, 2), [0x064A] = (0xFEF1, 4),
        [0x067E] = (0xFB56, 4), [0x0686] = (0xFB7A, 4), [0x0698] = (0xFB8A, 2), [0x06A9] = (0xFB8E, 4),
        [0x06AF] = (0xFB92, 4), [0x06CC] = (0xFBFC, 4),
    };

    /// <summary>Lam followed by these alefs is drawn as one ligature (isolated form; final is one more).</summary>
    private static readonly Dictionary<int, int> LamAlef = new() { [0x0622] = 0xFEF5, [0x0623] = 0xFEF7, [0x0625] = 0xFEF9, [0x0627] = 0xFEFB };

    private const int Tatweel = 0x0640;

    /// <summary>Whether the line needs any of this (most lines do not, and are returned as they are).</summary>
    public static bool NeedsShaping(string line)
    {
        foreach (char c in line)
            if (c >= 0x0590 && (c <= 0x08FF || c is >= (char)0x0900 and <= (char)0x097F || c is >= (char)0xFB1D and <= (char)0xFEFC)) return true;
        return false;
    }

    public static string ForDisplay(string line)
    {
        if (!NeedsShaping(line)) return line;
        var cps = new List<int>(line.Length);
        for (int i = 0; i < line.Length; i++)
        {
            if (char.IsSurrogatePair(line, i)) { cps.Add(char.ConvertToUtf32(line[i], line[i + 1])); i++; }
            else cps.Add(line[i]);
        }
        JoinArabic(cps);
        ReorderDevanagari(cps);
        ReverseRightToLeftRuns(cps);
        var sb = new System.Text.StringBuilder(cps.Count);
        foreach (var cp in cps) sb.Append(char.ConvertFromUtf32(cp));
        return sb.ToString();
    }

    private static bool IsMark(int cp) => cp is >= 0x064B and <= 0x065F or 0x0670 or >= 0x06D6 and <= 0x06ED;

    /// <summary>Whether the letter can join to the one after it (dual-joining letters and tatweel).</summary>
    private static bool JoinsForward(int cp) => cp == Tatweel || (Arabic.TryGetValue(cp, out var a) && a.count == 4);

    private static bool Joins(int cp) => cp == Tatweel || (Arabic.TryGetValue(cp, out var a) && a.count >= 2);

    private static void JoinArabic(List<int> cps)
    {
        var source = cps.ToArray();
        int Prev(int i) { for (int k = i - 1; k >= 0; k--) if (!IsMark(source[k])) return k; return -1; }
        int Next(int i) { for (int k = i + 1; k < source.Length; k++) if (!IsMark(source[k])) return k; return -1; }
        cps.Clear();
        for (int i = 0; i < source.Length; i++)
        {
            int cp = source[i];
            if (!Arabic.TryGetValue(cp, out var a)) { cps.Add(cp); continue; }
            int p = Prev(i), n = Next(i);
            bool fromPrev = p >= 0 && JoinsForward(source[p]) && a.count >= 2;
            if (cp == 0x0644 && n >= 0 && LamAlef.TryGetValue(source[n], out int lig))
            {
                cps.Add(fromPrev ? lig + 1 : lig);
                for (int k = i + 1; k < n; k++) cps.Add(source[k]); // marks on the lam
                i = n;
                continue;
            }
            bool toNext = n >= 0 && a.count == 4 && Joins(source[n]);
            int form = a.count switch
            {
                1 => 0,
                2 => fromPrev ? 1 : 0,
                _ => (fromPrev, toNext) switch { (false, false) => 0, (true, false) => 1, (false, true) => 2, (true, true) => 3 },
            };
            cps.Add(a.form + form);
        }
    }

    private static bool IsDevanagariConsonant(int cp) => cp is >= 0x0915 and <= 0x0939 or >= 0x0958 and <= 0x095F;

    /// <summary>The vowel sign i is written after its consonant cluster but drawn before it.</summary>
    private static void ReorderDevanagari(List<int> cps)
    {
        for (int i = 1; i < cps.Count; i++)
        {
            if (cps[i] != 0x093F) continue;
            int start = i - 1;
            if (start < 0 || !IsDevanagariConsonant(cps[start])) continue;
            // Back over consonant + virama pairs of a conjunct.
            while (start >= 2 && cps[start - 1] == 0x094D && IsDevanagariConsonant(cps[start - 2])) start -= 2;
            cps.RemoveAt(i);
            cps.Insert(start, 0x093F);
        }
    }

    private static bool IsRightToLeft(int cp) =>
        cp is >= 0x0590 and <= 0x08FF or >= 0xFB1D and <= 0xFDFF or >= 0xFE70 and <= 0xFEFC;

    private static bool IsNeutral(int cp) => cp is ' ' or '-' or '_' or '.' or ',';

    /// <summary>
    /// Each run of right-to-left letters (with the spaces inside it) is drawn from its end;
    /// a mark stays behind the letter it belongs to.
    /// </summary>
    private static void ReverseRightToLeftRuns(List<int> cps)
    {
        int i = 0;
        while (i < cps.Count)
        {
            if (!IsRightToLeft(cps[i])) { i++; continue; }
            int end = i;
            for (int k = i; k < cps.Count; k++)
            {
                if (IsRightToLeft(cps[k]) || IsMark(cps[k])) end = k;
                else if (!IsNeutral(cps[k])) break;
            }
            var clusters = new List<List<int>>();
            for (int k = i; k <= end; k++)
            {
                if (IsMark(cps[k]) && clusters.Count > 0) clusters[^1].Add(cps[k]);
                else clusters.Add([cps[k]]);
            }
            clusters.Reverse();
            int w = i;
            foreach (var c in clusters) foreach (var cp in c) cps[w++] = cp;
            i = end + 1;
        }
    }
}
