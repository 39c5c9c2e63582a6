using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Zorlan.Server;

/// <summary>
/// Display names are identities: two names a reader could take for one another share a key, and only one player may
/// hold it. The key is the name with compatibility forms, case and invisible characters folded (NFKC with case
/// folding, which also drops the default-ignorable characters), then reduced to its confusable skeleton (letters of
/// other scripts that look alike, such as Cyrillic "а" and Latin "a", become one), by the system's ICU, which the
/// runtime already uses for its own text. Where that ICU cannot be found the key folds forms, case and the usual
/// invisible characters only.
/// </summary>
public static unsafe class NameKeys
{
    private static readonly Icu? System = Icu.Load();

    /// <summary>Whether look-alike letters of other scripts are folded too (the system's ICU was found).</summary>
    public static bool FoldsLookAlikes => System is not null;

    /// <summary>The key of a cleaned name.</summary>
    public static string Of(string name)
    {
        if (System is { } icu)
        {
            string folded = icu.FoldCase(name);
            return icu.Skeleton(folded).Normalize(NormalizationForm.FormC);
        }
        var sb = new StringBuilder(name.Length);
        foreach (var r in name.Normalize(NormalizationForm.FormKC).EnumerateRunes())
            if (!IsIgnorable(r)) sb.Append(Rune.ToLowerInvariant(r).ToString());
        return sb.ToString();
    }

    /// <summary>Whether the name shows anything: a character that is not white space, a combining mark or invisible.</summary>
    public static bool HasVisible(string name)
    {
        foreach (var r in name.EnumerateRunes())
        {
            if (Rune.IsWhiteSpace(r) || IsIgnorable(r) || r.Value == 0x2800) continue;
            if (Rune.GetUnicodeCategory(r) is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark) continue;
            return true;
        }
        return false;
    }

    /// <summary>A default-ignorable code point: shown as nothing (fillers, variation selectors, joiners).</summary>
    private static bool IsIgnorable(Rune r) => System is { } icu ? icu.DefaultIgnorable(r.Value) : r.Value is 0x00AD or 0x034F or 0x061C
        or 0x115F or 0x1160 or 0x17B4 or 0x17B5 or (>= 0x180B and <= 0x180F) or (>= 0x200B and <= 0x200F) or (>= 0x202A and <= 0x202E)
        or (>= 0x2060 and <= 0x206F) or 0x3164 or (>= 0xFE00 and <= 0xFE0F) or 0xFEFF or 0xFFA0 or (>= 0xFFF0 and <= 0xFFF8)
        or (>= 0x1BCA0 and <= 0x1BCA3) or (>= 0x1D173 and <= 0x1D17A) or (>= 0xE0000 and <= 0xE0FFF);

    /// <summary>The few calls of the system's ICU (libicuuc, libicui18n) that the keys need, found by its version suffix.</summary>
    private sealed class Icu
    {
        private const int BufferOverflow = 15, DefaultIgnorableProperty = 5;

        private readonly delegate* unmanaged<nint, char*, int, char*, int, int*, int> _normalize;
        private readonly delegate* unmanaged<nint, uint, char*, int, char*, int, int*, int> _skeleton;
        private readonly delegate* unmanaged<int, int, sbyte> _hasProperty;
        private readonly nint _caseFold, _checker;

        private Icu(nint uc, nint i18n, string v)
        {
            int err = 0;
            _caseFold = ((delegate* unmanaged<int*, nint>)NativeLibrary.GetExport(uc, "unorm2_getNFKCCasefoldInstance" + v))(&err);
            if (err > 0) throw new InvalidOperationException("no NFKC case folding in ICU");
            _normalize = (delegate* unmanaged<nint, char*, int, char*, int, int*, int>)NativeLibrary.GetExport(uc, "unorm2_normalize" + v);
            _hasProperty = (delegate* unmanaged<int, int, sbyte>)NativeLibrary.GetExport(uc, "u_hasBinaryProperty" + v);
            _checker = ((delegate* unmanaged<int*, nint>)NativeLibrary.GetExport(i18n, "uspoof_open" + v))(&err);
            if (err > 0 || _checker == 0) throw new InvalidOperationException("no spoof checker in ICU");
            _skeleton = (delegate* unmanaged<nint, uint, char*, int, char*, int, int*, int>)NativeLibrary.GetExport(i18n, "uspoof_getSkeleton" + v);
        }

        public static Icu? Load()
        {
            if (!OperatingSystem.IsLinux()) return null;
            // The libraries carry their major version in their file names and in every symbol.
            for (int major = 90; major >= 50; major--)
            {
                string v = major.ToString(CultureInfo.InvariantCulture);
                if (!NativeLibrary.TryLoad($"libicuuc.so.{v}", out var uc)) continue;
                if (!NativeLibrary.TryLoad($"libicui18n.so.{v}", out var i18n)) continue;
                try
                {
                    return new Icu(uc, i18n, "_" + v);
                }
                catch (Exception e) when (e is EntryPointNotFoundException or InvalidOperationException)
                {
                    return null;
                }
            }
            return null;
        }

        public bool DefaultIgnorable(int codePoint) => _hasProperty(codePoint, DefaultIgnorableProperty) != 0;

        public string FoldCase(string s) => Call(s, (src, n, dest, cap, err) => _normalize(_caseFold, src, n, dest, cap, err));

        public string Skeleton(string s) => Call(s, (src, n, dest, cap, err) => _skeleton(_checker, 0, src, n, dest, cap, err));

        private delegate int Transform(char* src, int length, char* dest, int capacity, int* err);

        private static string Call(string s, Transform transform)
        {
            int capacity = s.Length * 4 + 16;
            while (true)
            {
                var buffer = new char[capacity];
                int err = 0, n;
                fixed (char* src = s)
                fixed (char* dest = buffer)
                    n = transform(src, s.Length, dest, capacity, &err);
                if (err == BufferOverflow && n > capacity)
                {
                    capacity = n;
                    continue;
                }
                // A text ICU cannot take is its own key: nothing is folded, and nothing fails.
                return err > 0 ? s : new string(buffer, 0, n);
            }
        }
    }
}
