using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zorlan.Engine;
using Zorlan.Game.Services;

namespace Zorlan.Game.Startup;

/// <summary>
/// The loading scene's controller. Its start-up routine counts the start (and asks for a store review on the
/// qualifying ones), shows the status line, checks the remote version document, stores the friends of the remote
/// best-score document and then opens the game scene. Each step is a routine of its own that sets
/// <see cref="StepDone"/> as its last act, on every path, and the start-up routine polls that flag.
/// </summary>
public class LoadingController : Component
{
    public const string CountRunningKey = "CountRunning";
    public const string CountReviewKey = "CountReview";
    public const string FriendNameKey = "FriendName";
    public const string FriendScoreKey = "FriendScore";
    public const string VersionDocument = "Update.json";
    public const string BestScoreDocument = "bestscore.json";

    /// <summary>From this many counted starts on (while no review has been given) the review flow runs first.</summary>
    public const int ReviewFromRun = 12;
    public const float StatusWait = 1.68f;
    public const float LoadDelay = 0.68f;
    public const float ReviewPoll = 0.1f;
    public const float StepPoll = 0.01f;

    public JsonElement? BestScores;
    public JsonNode? VersionInfo;
    public bool StepDone;
    public TextWidget? Status;

    /// <summary>The most best-score members the settings keep, the seven friend slots among them.</summary>
    public const int MaxStoredMembers = 64;

    /// <summary>The longest member name (and, beyond the slots, "NAME" and "SCORE" text) that is stored.</summary>
    public const int MaxMemberText = 64;

    private const int FriendSlots = UI.GameState.FriendSlots;

    protected override void Start() => StartCoroutine(StartUp());

    private IEnumerator StartUp()
    {
        SetStatus("");
        var settings = Runtime.Settings;
        // Each count is a read-modify-write under the settings lock, so that copies of the game started at once
        // each count their start.
        bool review = false;
        settings.Update(s =>
        {
            if (!s.Has(CountRunningKey))
            {
                s.Set(CountRunningKey, "1");
            }
            else if (!s.Has(CountReviewKey))
            {
                // The second start only brings in the review counter; the run counter waits for the third.
                s.Set(CountReviewKey, "0");
            }
            else if (ParseCount(s.Get(CountRunningKey, "0")) >= ReviewFromRun && ParseCount(s.Get(CountReviewKey, "0")) == 0)
            {
                review = true;
            }
            else
            {
                CountRun(s);
            }
        });
        if (review)
        {
            StepDone = false;
            StartCoroutine(AskForReview());
            while (!StepDone) yield return new WaitForSeconds(ReviewPoll);
            settings.Update(CountRun);
        }

        SetStatus(Texts.Of(Runtime).Get("Update new version ?"));
        StepDone = false;
        StartCoroutine(WaitTwoSeconds());
        while (!StepDone) yield return new WaitForSeconds(StepPoll);

        StepDone = false;
        StartCoroutine(GetNewVersion());
        while (!StepDone) yield return new WaitForSeconds(StepPoll);

        SetStatus(Texts.Of(Runtime).Get("Loading..."));
        StepDone = false;
        StartCoroutine(GetBestScore());
        while (!StepDone) yield return new WaitForSeconds(StepPoll);

        Invoke(nameof(LoadMain), LoadDelay);
    }

    /// <summary>Waits 1.68 seconds of game time.</summary>
    public IEnumerator WaitTwoSeconds()
    {
        try
        {
            yield return new WaitForSeconds(StatusWait);
        }
        finally
        {
            StepDone = true;
        }
    }

    /// <summary>Runs the in-app review flow; a launch that ends without an error counts as a review given.</summary>
    public IEnumerator AskForReview()
    {
        try
        {
            var flow = Runtime.Services.Get<IReviewFlow>();
            var request = flow.RequestReviewFlow();
            yield return request;
            if (request.Error != ReviewError.None || request.Result is null) yield break;
            var launch = flow.LaunchReviewFlow(request.Result);
            yield return launch;
            if (launch.Error == ReviewError.None)
            {
                Runtime.Settings.Set(CountReviewKey, "1");
                Runtime.Settings.Flush();
            }
        }
        finally
        {
            StepDone = true;
        }
    }

    /// <summary>Fetches the version document and opens the store page when its version is not exactly this build's.</summary>
    public IEnumerator GetNewVersion() => FetchDocument(VersionDocument, CheckVersion);

    /// <summary>
    /// Fetches the best-score document and stores every member's "NAME" and "SCORE" under the friend keys with the
    /// member's name. A member that lacks either is left out, so that a slot keeps what it had.
    /// </summary>
    public IEnumerator GetBestScore() => FetchDocument(BestScoreDocument, StoreFriends);

    /// <summary>
    /// One remote document: fetched, handled when it came without an error, and on every way out (an error, the
    /// end, or the routine dropped with its scene) the done flag set and the request disposed of.
    /// </summary>
    private IEnumerator FetchDocument(string document, Action<string> handle)
    {
        WebGet? www = null;
        try
        {
            var config = GameConfig.Of(Runtime);
            www = Runtime.Get(config.DocumentAddress(document), config.RequestTimeLimit, config.DocumentSizeLimit);
            yield return www;
            if (www.Error.Length == 0) handle(www.Text);
        }
        finally
        {
            StepDone = true;
            www?.Dispose();
        }
    }

    /// <summary>Ends the loading scene: cancels its delayed calls and opens the game scene.</summary>
    public void LoadMain()
    {
        CancelInvoke();
        Runtime.Scenes.LoadScene(Scenes.GameScene.Name);
    }

    private void CheckVersion(string body)
    {
        try
        {
            VersionInfo = JsonNode.Parse(body);
            string? remote = TextOf(VersionInfo?["Android"]?["Version"]);
            if (remote != Runtime.Version)
                Runtime.Services.Get<IUrlOpener>().Open(GameConfig.Of(Runtime).StoreLink);
        }
        catch (Exception e) when (IsDocumentError(e))
        {
            // A document that is not JSON, or not of the expected shape, opens nothing.
        }
    }

    private void StoreFriends(string body)
    {
        int skipped = 0;
        try
        {
            // A reader that takes a repeated member name (the later one stands when stored) instead of failing
            // the whole document.
            using var doc = JsonDocument.Parse(body);
            BestScores = doc.RootElement.Clone();
            // A root that is not an object has no members to store: treated as a document of the wrong shape.
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the document is not a JSON object");
            var settings = Runtime.Settings;
            int others = CountOtherMembers(settings);
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                string n = member.Name;
                string? name = TextOf(member.Value, "NAME");
                string? score = TextOf(member.Value, "SCORE");
                if (name is null || score is null) continue;
                // The slots the scoreboard reads are stored as the document has them; the rest are bounded, so
                // that documents cannot grow the settings without end.
                if (!IsSlot(n))
                {
                    bool known = settings.Has(FriendNameKey + n);
                    if (n.Length > MaxMemberText || name.Length > MaxMemberText || score.Length > MaxMemberText
                        || (!known && others >= MaxStoredMembers - FriendSlots))
                    {
                        skipped++;
                        continue;
                    }
                    if (!known) others++;
                }
                settings.Set(FriendNameKey + n, name);
                settings.Set(FriendScoreKey + n, score);
            }
            settings.Flush();
        }
        catch (Exception e) when (IsDocumentError(e))
        {
            // Entries stored before the error stay; the flush is skipped.
        }
        if (skipped > 0)
            Runtime.Log($"{BestScoreDocument}: {skipped} members not stored (the settings keep the friend slots 1 to " +
                        $"{FriendSlots} and at most {MaxStoredMembers - FriendSlots} others, each with names of at most {MaxMemberText} characters)");
    }

    private static bool IsSlot(string member) =>
        member.Length == 1 && member[0] >= '1' && member[0] < '1' + FriendSlots;

    /// <summary>How many members beyond the slots the settings already hold.</summary>
    private static int CountOtherMembers(SettingsStore settings)
    {
        int n = 0;
        foreach (var key in settings.All.Keys)
            if (key.StartsWith(FriendNameKey, StringComparison.Ordinal) && !IsSlot(key[FriendNameKey.Length..])) n++;
        return n;
    }

    private void SetStatus(string text)
    {
        if (Status is not null) Status.Text = text;
    }

    private static void CountRun(SettingsStore s) =>
        s.Set(CountRunningKey, unchecked(ParseCount(s.Get(CountRunningKey, "0")) + 1).ToString(CultureInfo.InvariantCulture));

    /// <summary>A stored counter as a decimal integer; anything else counts as 0.</summary>
    private static int ParseCount(string text) => DecimalText.TryParse(text, out int n) ? n : 0;

    /// <summary>
    /// A node's value as text: a string as it is, a number or a truth value as written in the document; none for
    /// a missing member, a null, an object or an array.
    /// </summary>
    private static string? TextOf(JsonNode? node)
    {
        if (node is not JsonValue value) return null;
        return value.GetValueKind() switch
        {
            JsonValueKind.String => value.GetValue<string>(),
            JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => value.ToJsonString(),
            _ => null,
        };
    }

    /// <summary>
    /// The same for a member of a parsed element: none for a null element or a missing member; an element that is
    /// no object makes the lookup fail, as it ends the document's reading.
    /// </summary>
    private static string? TextOf(JsonElement element, string member)
    {
        if (element.ValueKind == JsonValueKind.Null) return null;
        if (element.ValueKind != JsonValueKind.Object) throw new InvalidOperationException("a member is not an object");
        if (!element.TryGetProperty(member, out var value)) return null;
        return value.ValueKind switch
        {
            JsonValueKind.String => value.GetString(),
            JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => value.GetRawText(),
            _ => null,
        };
    }

    private static bool IsDocumentError(Exception e) =>
        e is JsonException or InvalidOperationException or ArgumentException or FormatException;
}
