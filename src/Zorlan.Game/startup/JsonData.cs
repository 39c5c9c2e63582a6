using System.Diagnostics.CodeAnalysis;
using Zorlan.Engine;

namespace Zorlan.Game.Startup;

/// <summary>
/// The fixed texts in 21 languages. The keys are the English wordings, so a caller writes English and gets
/// the player's language back; anything that is not a key passes through as written.
/// A scene may carry one as a component: its start chooses the language again.
/// </summary>
// Before every start-up that fetches texts, so that labels read the language of this scene.
[ExecutionOrder(ExecutionOrders.GameState - 100)]
public class JsonData : Component
{
    /// <summary>The current column of the table: one of <see cref="Codes"/>; "EN" until a language is chosen.</summary>
    public static string languageCode;

    /// <summary>A code given on the command line: it stands for the system language for the whole run.</summary>
    public static string? ForcedCode { get; private set; }

    /// <summary>The table's language codes, its own names and not ISO codes (Hebrew is "IS", Swedish "SE").</summary>
    public static IReadOnlyList<string> Codes => _codes;

    private static readonly string[] _codes =
        ["EN", "AE", "CN", "DE", "DK", "ES", "FI", "FR", "ID", "IS", "IT", "JP", "KR", "NL", "NO", "PT", "RU", "SE", "TH", "TR", "VN"];

    private static readonly string[] _keys =
        ["Nickname", "Loading...", "Win: ", "Score: ", "Finallize !", "Game Duration: ", "Fruits", "Cloudy", "Candy", "Danger", "Emoji"];

    // One row per code in the order of _codes, one cell per key in the order of _keys; null where the language
    // has no text of its own and shows the English one.
    private static readonly string?[][] _table =
    [
        /* EN */ ["Nickname", "Loading...", "Win: ", "Score: ", "'''GAME FINALLIZE !'''", "Game Duration: ", "Fruits", "Cloudy", "Candy", "Danger", "Emoji"],
        /* AE */ ["كنية", "جار التحميل...", "يفوز: ", "نقطة: ", "''' وضع اللمسات الأخيرة ! '''", "مدة اللعبة: ", "الفاكهة", "غائم", "حلويات", "خطر", "رمز تعبيري"],
        /* CN */ ["昵称", "载入中...", "赢得: ", "得分了: ", "''' 完成！ '''", "游戏时间：", "水果", "多云的", "糖果", "危险", "表情符号"],
        /* DE */ ["Spitzname", "Wird geladen...", "Sieg: ", "Punkt: ", "''' Finalisieren ! '''", "Spieldauer: ", "Früchte", "Wolkig", "Süßigkeiten", "Achtung", "Emoji"],
        /* DK */ ["Alias", "Indlæser...", "Vind: ", "Punkt: ", "''' Færdiggør ! '''", "Spillets varighed: ", "Frugter", "Overskyet", "Slik", "Fare", "Emoji"],
        /* ES */ ["Apodo", "Cargando...", "Ganar: ", "Punto: ", "''' Finalize ! '''", "Duración del juego: ", "Frutas", "Nublado", "Caramelo", "Peligro", "Emoji"],
        /* FI */ ["Nimimerkki", "Ladataan...", "Voita: ", "Kohta: ", "''' Viimeistele ! '''", "Pelin kesto: ", "Hedelmät", "Pilvinen", "Karamelli", "Vaara", "Emoji"],
        /* FR */ ["Surnom", "Chargement...", "Gagner: ", "But: ", "''' Finalisez ! '''", "Durée du jeu: ", "Des fruits", "Nuageux", "Bonbons", "Danger", "Emoji"],
        /* ID */ ["Nama panggilan", "Memuat...", "Menang: ", "Titik: ", "''' Selesaikan ! '''", "Durasi Game: ", "Buah", "Berawan", "Permen", "Bahaya", "Emoji"],
        /* IS */ ["כינוי", "טעינה...", "לנצח: ", "ציון: ", "''' סיים ! '''", "משך המשחק: ", "פירות", "מעונן", "ממתק", "סכנה", "אמוג'י"],
        /* IT */ ["soprannome", "Caricamento in corso...", "Vincere: ", "Punto: ", "''' Finalizza ! '''", "Durata del gioco: ", "Frutta", "Nuvoloso", "caramella", "Pericolo", "Emoji"],
        /* JP */ ["ニックネーム", "読み込んでいます...", "勝つ: ", "スコア: ", "''' ファイナライズ！ '''", "ゲーム期間：", "フルーツ", "曇った", "キャンディー", "危険", "絵文字"],
        /* KR */ ["별명", "불러오는 중 ...", "승리: ", "포인트: ", "''' 마무리 ! '''", "게임 시간 : ", "과일", "흐림", "사탕", "위험", "이모티콘"],
        /* NL */ ["Bijnaam", "Bezig met laden...", "Winnen: ", "Punt: ", "''' Afronden ! '''", "Spelduur: ", "Vruchten", "Bewolkt", "Snoep", "Gevaar", "Emoji"],
        /* NO */ ["kallenavn", "Laster ...", null, null, null, null, null, null, null, null, null],
        /* PT */ ["Apelido", "Carregando...", "Ganhar: ", "Ponto: ", "''' Finalize ! '''", "Duração do jogo: ", "Frutas", "Nublado", "Doce", "Perigo", "Emoji"],
        /* RU */ ["кличка", "Loading ...", "Выиграть: ", "Гол: ", "''' Завершить ! '''", "Продолжительность игры: ", "фрукты", "облачный", "Конфеты", "Опасность", "Cмайликов"],
        /* SE */ ["smeknamn", "Läser in...", "Vinna: ", "Punkt: ", "''' Slutför ! '''", "Speltid: ", "Frukt", "Molnig", "Godis", "Fara", "Emoji"],
        /* TH */ ["ชื่อเล่น", "กำลังโหลด ...", "ชนะ: ", "จุด: ", "''' จบแล้ว ! '''", "ระยะเวลาของเกม: ", "ผลไม้", "มีเมฆมาก", "ลูกอม", "อันตราย", "อิโมจิ"],
        /* TR */ ["Takma ad", "Yükleniyor...", "Kazan: ", "Puan: ", "''' Sonuçlandırmak ! '''", "Oyun Süresi: ", "Meyve", "Bulutlu", "Şeker", "Tehlike", "Emoji"],
        /* VN */ ["Tên nick", "Đang tải...", "Chiến thắng: ", "Điểm: ", "''' Kết quả chung cuộc ! '''", "Thời lượng: ", "Trái cây", "Nhiều mây", "Kẹo dẻo", "Nguy hiểm", "Cảm xúc"],
    ];

    static JsonData()
    {
        languageCode = "EN";
        ChooseLanguage(SystemInfo.Language());
    }

    protected override void Start()
    {
        ChooseLanguage(Runtime.Language);
        // Han characters are drawn in the forms of the language the texts are in.
        if (CultureOf(languageCode) is { } culture) TextRenderer.Shared.Language = culture;
    }

    /// <summary>
    /// The language tag of the texts on show, for dates and numbers: the system's own when it speaks the same
    /// language (keeping its region), else the chosen code's language.
    /// </summary>
    public static string PlayerLanguage(string? systemLanguage)
    {
        if (ListedCode(systemLanguage) == languageCode || (languageCode == "EN" && ListedCode(systemLanguage) is null))
            return string.IsNullOrWhiteSpace(systemLanguage) ? "en" : systemLanguage;
        return languageCode switch
        {
            "AE" => "ar", "CN" => "zh-CN", "DE" => "de", "DK" => "da", "ES" => "es", "FI" => "fi", "FR" => "fr",
            "ID" => "id", "IS" => "he", "IT" => "it", "JP" => "ja", "KR" => "ko", "NL" => "nl", "NO" => "nb",
            "PT" => "pt", "RU" => "ru", "SE" => "sv", "TH" => "th", "TR" => "tr", "VN" => "vi", _ => "en",
        };
    }

    /// <summary>The culture whose writing forms a code's texts want, for the codes where the forms differ.</summary>
    public static string? CultureOf(string code) => code switch
    {
        "CN" => "zh-CN",
        "JP" => "ja-JP",
        "KR" => "ko-KR",
        _ => null,
    };

    /// <summary>
    /// The text of <paramref name="keyValue"/> in the current language: a constant of the table, or the
    /// argument itself when it is not exactly one of the keys. Allocates nothing.
    /// </summary>
    [return: NotNullIfNotNull(nameof(keyValue))]
    public static string? getChipByID(string? keyValue)
    {
        int key = keyValue is null ? -1 : Array.IndexOf(_keys, keyValue);
        if (key < 0) return keyValue;
        int code = Array.IndexOf(_codes, languageCode);
        return (code > 0 ? _table[code][key] : null) ?? _table[0][key];
    }

    /// <summary>
    /// Chooses the code for <paramref name="systemLanguage"/>: the forced code when there is one, else the
    /// language's own code; a language without one leaves the code as it is.
    /// </summary>
    public static void ChooseLanguage(string? systemLanguage) =>
        languageCode = ForcedCode ?? ListedCode(systemLanguage) ?? languageCode;

    /// <summary>The code a first choice gives: the language's own code, English for every language without one.</summary>
    public static string CodeForLanguage(string? systemLanguage) => ListedCode(systemLanguage) ?? "EN";

    /// <summary>
    /// The table's code for a system language such as "de-DE", "zh_TW", "pt-BR" or "he" (any case, with or
    /// without a region or script), or null for a language the table has no column for.
    /// </summary>
    public static string? ListedCode(string? systemLanguage)
    {
        if (systemLanguage is null) return null;
        var language = systemLanguage.AsSpan().Trim();
        int end = language.IndexOfAny("-_.@");
        if (end >= 0) language = language[..end];
        return language.ToString().ToLowerInvariant() switch
        {
            "ar" => "AE",
            "zh" => "CN", // simplified and traditional alike
            "da" => "DK",
            "nl" => "NL",
            "fi" => "FI",
            "fr" => "FR",
            "de" => "DE",
            "he" or "iw" => "IS", // iw and in are the old codes some systems still report
            "id" or "in" => "ID",
            "it" => "IT",
            "ja" => "JP",
            "ko" => "KR",
            "nb" or "nn" or "no" => "NO",
            "pt" => "PT",
            "ru" => "RU",
            "es" => "ES",
            "sv" => "SE",
            "th" => "TH",
            "tr" => "TR",
            "vi" => "VN",
            _ => null,
        };
    }

    /// <summary>One of <see cref="Codes"/> in any case, given back as the table writes it.</summary>
    public static bool TryParseCode(string? text, [NotNullWhen(true)] out string? code)
    {
        foreach (string c in _codes)
        {
            if (!string.Equals(c, text, StringComparison.OrdinalIgnoreCase)) continue;
            code = c;
            return true;
        }
        code = null;
        return false;
    }

    /// <summary>
    /// Makes <paramref name="code"/> the language for the rest of the run, whatever the system says and
    /// whenever a scene chooses again; null lets the system language choose again.
    /// </summary>
    public static void ForceLanguage(string? code)
    {
        if (code is null)
        {
            ForcedCode = null;
            return;
        }
        if (!TryParseCode(code, out string? known)) throw new ArgumentException($"not a language code: \"{code}\"", nameof(code));
        ForcedCode = known;
        languageCode = known;
    }
}
