using System.Text;
using System.Text.Json;
using Engine.Core.Logging;
using Engine.UI;

namespace Game.Boot.ContentBuild;

/// <summary>
/// The content-build step for the interface fonts: from the open-licence Noto packages (unpacked npm packages
/// of the @expo-google-fonts family, each with its LICENSE_FONT), writes content/Fonts: the Latin font cut to the
/// European, Cyrillic and Vietnamese letters and common symbols; Arabic, Thai and Devanagari whole; and the
/// Chinese, Japanese and Korean fonts cut to every character the game's content uses plus a common set
/// (the most used Chinese characters, the kana, the Hangul syllables of everyday Korean). Each family's licence
/// file goes beside it. <see cref="Check"/> fails when content uses a character no shipped font has.
/// </summary>
public static class FontContentBuild
{
    public sealed record Family(string Name, string Package, string File, string Licence, Func<ISet<int>, IEnumerable<int>>? Subset);

    public static readonly Family[] Families =
    [
        new("latin", "noto-sans", "NotoSans-Regular.ttf", "NotoSans-OFL.txt", LatinSet),
        new("arabic", "noto-sans-arabic", "NotoSansArabic-Regular.ttf", "NotoSansArabic-OFL.txt", null),
        new("thai", "noto-sans-thai", "NotoSansThai-Regular.ttf", "NotoSansThai-OFL.txt", null),
        new("devanagari", "noto-sans-devanagari", "NotoSansDevanagari-Regular.ttf", "NotoSansDevanagari-OFL.txt", null),
        new("sc", "noto-sans-sc", "NotoSansSC-Subset.ttf", "NotoSansSC-OFL.txt", used => Cjk(used).Concat(CommonHanzi())),
        new("tc", "noto-sans-tc", "NotoSansTC-Subset.ttf", "NotoSansTC-OFL.txt", Cjk),
        new("jp", "noto-sans-jp", "NotoSansJP-Subset.ttf", "NotoSansJP-OFL.txt", used => Cjk(used).Concat(Range(0x3040, 0x30FF))),
        new("kr", "noto-sans-kr", "NotoSansKR-Subset.ttf", "NotoSansKR-OFL.txt", used => Cjk(used).Concat(CommonHangul()).Concat(Range(0x3131, 0x318E))),
    ];

    /// <summary>Per language, the order faces are tried: each CJK language's own Han shapes first, then the others'.</summary>
    public static readonly Dictionary<string, string[]> Chains = new()
    {
        ["default"] = ["latin", "arabic", "thai", "devanagari", "sc", "kr", "jp", "tc"],
        ["ChineseSimplified"] = ["latin", "sc", "tc", "jp", "kr", "arabic", "thai", "devanagari"],
        ["ChineseTraditional"] = ["latin", "tc", "sc", "jp", "kr", "arabic", "thai", "devanagari"],
        ["Japanese"] = ["latin", "jp", "sc", "tc", "kr", "arabic", "thai", "devanagari"],
        ["Korean"] = ["latin", "kr", "sc", "tc", "jp", "arabic", "thai", "devanagari"],
    };

    /// <summary>Writes the fonts, licences and font list into <paramref name="contentDir"/>/Fonts from the unpacked packages in <paramref name="packagesDir"/>.</summary>
    public static bool Build(string contentDir, string packagesDir)
    {
        var used = UsedCodepoints(contentDir);
        var fontsDir = Path.Combine(contentDir, "Fonts");
        Directory.CreateDirectory(fontsDir);
        var ok = true;
        foreach (var f in Families)
        {
            var package = FindPackage(packagesDir, f.Package);
            var source = package is null ? null : Directory.EnumerateFiles(package, "*_400Regular.ttf", SearchOption.AllDirectories).FirstOrDefault();
            var licence = package is null ? null : Directory.EnumerateFiles(package, "LICENSE_FONT", SearchOption.AllDirectories).FirstOrDefault();
            if (source is null || licence is null)
            {
                Log.Error($"fonts: package {f.Package} (its 400Regular .ttf and LICENSE_FONT) not found under {packagesDir}");
                ok = false;
                continue;
            }
            var bytes = File.ReadAllBytes(source);
            if (f.Subset is not null)
            {
                var cut = FontSubset.Subset(bytes, f.Subset(used).Distinct().Order());
                if (cut is null)
                {
                    Log.Error($"fonts: {source} could not be subset");
                    ok = false;
                    continue;
                }
                bytes = cut;
            }
            File.WriteAllBytes(Path.Combine(fontsDir, f.File), bytes);
            File.Copy(licence, Path.Combine(fontsDir, f.Licence), overwrite: true);
            Console.WriteLine($"fonts: {f.File} {bytes.Length:N0} bytes from {Path.GetFileName(package)}");
        }
        File.WriteAllText(Path.Combine(fontsDir, "fonts.json"), FontList());
        return ok;
    }

    // An unpacked package folder is named after the package and its version ("expo-google-fonts-noto-sans-0.4.2").
    private static string? FindPackage(string packagesDir, string package)
    {
        var pattern = new System.Text.RegularExpressions.Regex("(^|-)" + System.Text.RegularExpressions.Regex.Escape(package) + @"-\d");
        return Directory.EnumerateDirectories(packagesDir).Order(StringComparer.Ordinal).FirstOrDefault(d => pattern.IsMatch(Path.GetFileName(d)));
    }

    /// <summary>False (each character logged) when content uses a character that no shipped font has.</summary>
    public static bool Check(string contentDir)
    {
        var lib = FontLibrary.Load("Fonts/fonts");
        try
        {
            var missing = new List<int>();
            foreach (var cp in UsedCodepoints(contentDir))
            {
                if (cp < 0x20 || cp is 0xFFFC or 0xFEFF || char.IsControl((char)Math.Min(cp, 0xFFFF))) continue;
                var found = false;
                foreach (var face in lib.Chain)
                    if (face.HasGlyph(cp)) { found = true; break; }
                if (!found) missing.Add(cp);
            }
            foreach (var cp in missing.Take(50))
                Log.Error($"fonts: content uses U+{cp:X4} ('{char.ConvertFromUtf32(cp)}'), which no font in content/Fonts has: rebuild the fonts (dotnet run --project tools/ContentBuild -- --fonts DIR)");
            return missing.Count == 0 && lib.Chain.Length == Families.Length;
        }
        finally
        {
            lib.Dispose();
        }
    }

    /// <summary>Every code point of every string in the content's JSON files (the texts, names and tags the game can show).</summary>
    public static SortedSet<int> UsedCodepoints(string contentDir)
    {
        var set = new SortedSet<int>();
        foreach (var file in Directory.EnumerateFiles(contentDir, "*.json", SearchOption.AllDirectories))
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(file));
                Collect(doc.RootElement, set);
            }
            catch (JsonException)
            {
                // The content check reports broken files itself.
            }
        }
        return set;
    }

    private static void Collect(JsonElement e, SortedSet<int> set)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                foreach (var r in e.GetString()!.EnumerateRunes()) set.Add(r.Value);
                break;
            case JsonValueKind.Array:
                foreach (var x in e.EnumerateArray()) Collect(x, set);
                break;
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject()) Collect(p.Value, set);
                break;
        }
    }

    private static string FontList()
    {
        var faces = Families.Select(f => new Dictionary<string, string> { ["name"] = f.Name, ["file"] = "Fonts/" + f.File });
        return JsonSerializer.Serialize(new { faces, chains = Chains }, new JsonSerializerOptions { WriteIndented = true }) + "\n";
    }

    private static IEnumerable<int> Range(int from, int to)
    {
        for (var c = from; c <= to; c++) yield return c;
    }

    // European, Cyrillic and Greek letters, Vietnamese, general punctuation, currency, arrows and shapes, and the
    // content's other characters below the CJK blocks but Devanagari (Hindi has its own face).
    private static IEnumerable<int> LatinSet(ISet<int> used) =>
        Range(0x20, 0x52F).Concat(Range(0x1E00, 0x1EFF)).Concat(Range(0x2000, 0x206F)).Concat(Range(0x20A0, 0x20CF))
            .Concat(Range(0x2100, 0x215F)).Concat(Range(0x2190, 0x21FF)).Concat(Range(0x2200, 0x22FF)).Concat(Range(0x25A0, 0x25FF))
            .Concat([0xFFFD]).Concat(used.Where(c => c < 0x2E80 && c is not (>= 0x0900 and <= 0x097F)));

    // What every CJK font keeps: the game's own characters of these scripts, CJK punctuation and full-width forms.
    private static IEnumerable<int> Cjk(ISet<int> used) =>
        used.Where(c => c >= 0x2E80).Concat(Range(0x3000, 0x303F)).Concat(Range(0xFF00, 0xFFEF));

    // The 3,755 characters of GB 2312's first level: the commonly used simplified Chinese characters.
    private static IEnumerable<int> CommonHanzi() => DecodeRows(936, 0xB0, 0xD7);

    // The 2,350 Hangul syllables of KS X 1001: the Korean syllables in everyday use.
    private static IEnumerable<int> CommonHangul() => DecodeRows(949, 0xB0, 0xC8);

    private static IEnumerable<int> DecodeRows(int codePage, int firstRow, int lastRow)
    {
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        var enc = Encoding.GetEncoding(codePage, EncoderFallback.ExceptionFallback, DecoderFallback.ReplacementFallback);
        var bytes = new byte[2];
        for (var row = firstRow; row <= lastRow; row++)
            for (var col = 0xA1; col <= 0xFE; col++)
            {
                bytes[0] = (byte)row;
                bytes[1] = (byte)col;
                var s = enc.GetString(bytes);
                if (s.Length == 1 && s[0] != '\uFFFD' && s[0] >= 0x3000) yield return s[0];
            }
    }
}
