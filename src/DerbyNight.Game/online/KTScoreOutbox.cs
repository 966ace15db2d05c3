using System.Collections;
using System.Globalization;
using System.Text.Json;
using DerbyNight.Engine;
using DerbyNight.Engine.Net;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.UI;
using DerbyNight.Game.core;
using DerbyNight.Game.menus;

namespace DerbyNight.Game.online;

/// <summary>
/// Score posts on their way to the score server, kept in the player's profile ("scoreOutbox") until the
/// server has taken them, so no result is lost while the server is down. Posts go out one at a time in
/// the order they were made; one the server took ("done") is removed and never sent again. After a failed
/// try the outbox waits longer each time (5 s doubling up to 5 minutes); a visit to the main menu and the
/// next start of the game try again at once. The player is told once per outage that results will be
/// sent when the server is back. Lives on an object that survives scene loads.
/// </summary>
public sealed class KTScoreOutbox : Component
{
    public const string prefKey = "scoreOutbox";
    public const string objectName = "ScoreOutbox";

    /// <summary>Most posts kept; beyond it the oldest is dropped (and logged), so the profile cannot grow without end.</summary>
    public const int capacity = 500;

    public const float noticeSeconds = 6f;

    public const string noticeText = "The score server cannot be reached: your results are kept and will be sent when it is back.";

    /// <summary>Waits after the 1st, 2nd, ... failed try in a row; the last one repeats.</summary>
    public static readonly float[] backOffSeconds = [5f, 10f, 20f, 40f, 80f, 160f, 300f];

    private readonly List<KTOutboxPost> posts = new();
    private double nextTry;
    private int failuresInRow;
    private bool sending;
    private bool noticeShownThisOutage;
    private GameObject? notice;
    private double noticeUntil;

    public int pending => posts.Count;

    public IReadOnlyList<KTOutboxPost> waiting => posts;

    /// <summary>Game time of the next try while the server is unreachable; 0 when the next post may go at once.</summary>
    public double nextTryTime => nextTry;

    /// <summary>The outbox of this runtime, made (and loaded from the profile) on first use.</summary>
    public static KTScoreOutbox of(Runtime runtime) => KTPersistent.of<KTScoreOutbox>(runtime, objectName);

    /// <summary>Appends a post and stores the outbox at once; it is sent after every post made before it.</summary>
    public KTOutboxPost add(string script, IReadOnlyList<KeyValuePair<string, string>> form)
    {
        var post = new KTOutboxPost(script, form.ToList());
        posts.Add(post);
        while (posts.Count > capacity)
        {
            Runtime.Log.Error("score outbox full: the oldest waiting post is dropped (" + describe(posts[0]) + ")");
            posts.RemoveAt(0);
        }

        save();
        if (failuresInRow > 0)
        {
            // The server is known to be away: the post waits behind the others without a try of its own.
            post.outcome = KTOutboxOutcome.kept;
        }

        return post;
    }

    /// <summary>Tries the waiting posts at once (a visit to the menu, a start of the game).</summary>
    public void retryNow() => nextTry = 0;

    protected override void OnCreated() => load();

    protected override void OnFrame()
    {
        if (notice != null && notice.ActiveSelf && Runtime.Clock.TimeAsDouble >= noticeUntil)
        {
            notice.SetActive(false);
        }

        if (!sending && posts.Count > 0 && Runtime.Clock.TimeAsDouble >= nextTry)
        {
            StartSequence(sendFirst());
        }
    }

    private IEnumerator sendFirst()
    {
        sending = true;
        var post = posts[0];
        var request = Runtime.Http.PostForm(KTStaticVariable.Of(Runtime).globalPhpScriptsPrefixPath + post.script, post.form);
        yield return KTScoreController.awaitReply(Runtime, request);
        sending = false;

        // A server that does not answer within the time counts as away: the post is kept for later.
        bool failed = request.Abandoned || request.Failed;
        string error = request.Abandoned ? "no answer within " + KTScoreController.RequestTimeout.ToString(CultureInfo.InvariantCulture) + " s" : request.Error;
        if (!failed && request.Text == "done")
        {
            remove(post);
            post.detail = request.Text;
            post.outcome = KTOutboxOutcome.sent;
            failuresInRow = 0;
            noticeShownThisOutage = false;
            nextTry = 0;
            yield break;
        }

        if (failed && worthAnotherTry(request))
        {
            post.detail = error;
            float wait = backOffSeconds[Math.Min(failuresInRow, backOffSeconds.Length - 1)];
            failuresInRow++;
            nextTry = Runtime.Clock.TimeAsDouble + wait;
            foreach (var p in posts.Where(p => !p.settled))
            {
                p.detail = error;
                p.outcome = KTOutboxOutcome.kept;
            }

            KTStaticVariable.Of(Runtime).KTLog("score server unreachable (" + error + "): " + posts.Count + " post(s) kept, next try in " + wait + " s");
            showNotice();
            yield break;
        }

        // The server answered and refused the post: sending it again would only be refused again.
        remove(post);
        post.detail = request.Failed ? request.Error : request.Text;
        post.outcome = KTOutboxOutcome.rejected;
        Runtime.Log.Info("score post refused by the server (" + post.detail + "): " + describe(post));
    }

    /// <summary>Network failures, a busy server and a rate limit pass; a refusal of the request itself does not.</summary>
    private static bool worthAnotherTry(HttpRequest request) =>
        request.StatusCode == 0 || request.StatusCode == 408 || request.StatusCode == 429 || request.StatusCode >= 500;

    private void remove(KTOutboxPost post)
    {
        posts.Remove(post);
        save();
    }

    private void showNotice()
    {
        if (noticeShownThisOutage)
        {
            return;
        }

        noticeShownThisOutage = true;
        notice ??= buildNotice();
        notice.SetActive(true);
        noticeUntil = Runtime.Clock.TimeAsDouble + noticeSeconds;
    }

    private GameObject buildNotice()
    {
        var canvas = KTMenuKit.canvas(Runtime, "CanvasScoreNotice", 900, GameObject);
        canvas.GetComponent<Canvas>()!.MinimumSize = new System.Numerics.Vector2(1240, 200);
        var panel = KTMenuKit.panel(Runtime, "PanelScoreNotice", canvas, KTMenuKit.feltDark, 3f);
        UiSystem.RectOf(panel).Anchor(AnchorPreset.Top, 0, 96, 1200, 76);
        panel.GetComponent<Image>()!.RaycastTarget = false;
        var text = KTMenuKit.label(Runtime, "TextScoreNotice", panel, noticeText, 26f, KTMenuKit.cream, TextAlignX.Center);
        UiSystem.RectOf(text.GameObject).Fill(20f, 6f, 20f, 6f);
        text.BestFit = true;
        return panel;
    }

    private void save()
    {
        var entries = posts.Select(p => new StoredPost { script = p.script, form = p.form.Select(f => new[] { f.Key, f.Value }).ToList() }).ToList();
        Runtime.Preferences.SetString(prefKey, posts.Count == 0 ? string.Empty : JsonSerializer.Serialize(entries));
    }

    private void load()
    {
        string stored = Runtime.Preferences.GetString(prefKey);
        if (stored.Length == 0)
        {
            return;
        }

        List<StoredPost>? entries;
        try
        {
            entries = JsonSerializer.Deserialize<List<StoredPost>>(stored);
        }
        catch (JsonException ex)
        {
            Runtime.Log.Error("score outbox in the profile is unreadable and is ignored: " + ex.Message);
            return;
        }

        foreach (var entry in entries ?? [])
        {
            if (entry?.script is not { Length: > 0 } script || !script.EndsWith(".php", StringComparison.Ordinal) || script.Contains('/')
                || entry.form == null || entry.form.Any(f => f is not { Length: 2 } || f[0] == null || f[1] == null))
            {
                Runtime.Log.Error("score outbox: a stored post is malformed and is ignored");
                continue;
            }

            posts.Add(new KTOutboxPost(script, entry.form.Select(f => new KeyValuePair<string, string>(f[0], f[1])).ToList()) { outcome = KTOutboxOutcome.kept });
        }
    }

    /// <summary>A post for the log; the nickname's secret is never written out.</summary>
    private static string describe(KTOutboxPost post) =>
        post.script + " " + string.Join("&", post.form.Select(f => f.Key + "=" + (f.Key == KTNickSecret.field ? "(hidden)" : f.Value)));

    private sealed class StoredPost
    {
        public string? script { get; set; }

        public List<string[]>? form { get; set; }
    }
}
