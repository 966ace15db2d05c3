using System.Collections;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.Timing;
using DerbyNight.Engine.UI;
using DerbyNight.Game.art;
using DerbyNight.Game.core;

namespace DerbyNight.Game.online;

/// <summary>
/// The leaderboard screen: three toggle groups choose a ranking (at first the one the player plays),
/// which loads as the screen opens and again with "BUTTON_SHOW_SELECTOR": up to 300 rows from the score
/// server under "PanelScrollRoot", in columns (rank, flag, nickname, score as money) on tints that take
/// turns, the player's own row marked in gold; an empty board shows the single red row "No Data Found...",
/// a server that does not answer "Offline - ...". Every change of the toggles loads the board it chooses.
/// "_CLOSE" controls and the back key return to the first scene.
/// </summary>
public sealed class rankingListUpdate : Component
{
    public const string highscoreScript = "getHighscore.php";
    public const string rowTemplate = "ScoreListItem";
    public const string noDataText = "No Data Found...";

    /// <summary>The row shown when the score server could not be reached at all.</summary>
    public const string offlineText = "Offline - the leaderboard cannot be reached";

    /// <summary>The two row tints, taking turns down the list, and the player's own row.</summary>
    public static readonly Color rowTint = new(0f, 0f, 0f, 0.22f);
    public static readonly Color rowTintAlternate = new(1f, 1f, 1f, 0.06f);
    public static readonly Color ownRowTint = Theme.gold.WithAlpha(0.22f);

    public List<Toggle> gameTypeToggleList = new();
    public List<Toggle> gameDifficultyToggleList = new();
    public List<Toggle> gameNormalToggleList = new();
    public GameObject? toggleNormalGame;
    public GameObject? toggleMatchGame;
    public Text? labelLoading;
    public Text? LabelYourNickName;

    private string? scriptsPrefixPath;

    /// <summary>The score server's scripts folder: the runtime's setting unless the scene gives one.</summary>
    public string phpScriptsPrefixPath
    {
        get => scriptsPrefixPath ??= KTStaticVariable.Of(Runtime).globalPhpScriptsPrefixPath;
        set => scriptsPrefixPath = value;
    }

    private Sequence? fetching;
    private bool leaving;

    protected override void OnShown()
    {
        LabelYourNickName = Runtime.FindIncludingInactive("LabelYourNickName")?.GetComponent<Text>();
        labelLoading = Runtime.FindIncludingInactive("LabelLoading")?.GetComponent<Text>();
        if (LabelYourNickName != null)
        {
            LabelYourNickName.Content = "Your Nick : " + Runtime.Preferences.GetString(KTPrefKeys.PlayerNickName);
        }

        labelLoading?.GameObject.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (Runtime.Input.BackKey && !leaving)
        {
            leaving = true;
            Runtime.Scenes.LoadSceneInBackground(0);
        }
    }

    public void onChangeToggleGameType(GameObject control)
    {
        KTStaticVariable.Of(Runtime).KTLog("onChangeToggleGameType : " + control.Name);
        if (control.Name != "ToggleGameNormal")
        {
            return;
        }

        bool normal = control.GetComponent<Toggle>()?.IsOn ?? false;
        toggleNormalGame?.SetActive(normal);
        toggleMatchGame?.SetActive(!normal);
    }

    /// <summary>The chosen board loads as soon as the screen opens, and again whenever a choice changes.</summary>
    protected override void OnFirstFrame()
    {
        foreach (var toggle in gameTypeToggleList.Concat(gameDifficultyToggleList).Concat(gameNormalToggleList))
        {
            toggle.OnValueChanged.AddListener(on =>
            {
                if (on && !leaving)
                {
                    showChosen();
                }
            });
        }

        showChosen();
    }

    public void gotButtonClick(GameObject control)
    {
        if (control.Name == "BUTTON_SHOW_SELECTOR")
        {
            showChosen();
        }

        if (control.Name.Contains("_CLOSE", StringComparison.Ordinal))
        {
            leaving = true;
            Runtime.Scenes.LoadScene(0);
        }
    }

    /// <summary>Fetches and lists the named table; an earlier fetch still under way is dropped.</summary>
    public void showRanking(string tableName)
    {
        StopSequence(fetching);
        labelLoading?.GameObject.SetActive(true);
        fetching = StartSequence(fetchAndShow(tableName));
    }

    private void showChosen()
    {
        clearList();
        KTStaticVariable.Of(Runtime).setGameTypeAndDifficulty(lastOn(gameTypeToggleList), lastOn(gameDifficultyToggleList), lastOn(gameNormalToggleList));
        string table = KTStaticVariable.getTablename(KTStaticVariable.Of(Runtime).currentlevelType, KTStaticVariable.Of(Runtime).currentLevelDifficulty, KTStaticVariable.Of(Runtime).currentLevelTypeNormal);
        KTStaticVariable.Of(Runtime).KTLog("BUTTON_SHOW_SELECTOR : " + table);
        showRanking(table);
    }

    /// <summary>The index of the last toggle that is on; 0 when none is.</summary>
    public static int lastOn(IReadOnlyList<Toggle> toggles)
    {
        int index = 0;
        for (int i = 0; i < toggles.Count; i++)
        {
            if (toggles[i].IsOn)
            {
                index = i;
            }
        }

        return index;
    }

    private IEnumerator fetchAndShow(string tableName)
    {
        var request = Runtime.Http.PostForm(phpScriptsPrefixPath + highscoreScript, ("limit", "300"), ("mytable", tableName), ("ascordesc", "D"));
        yield return request;

        labelLoading?.GameObject.SetActive(false);

        // An error status carries the server's error text as its body: that is no list either.
        if (request.Failed || request.Text.Length == 0)
        {
            Runtime.Log.Info("There was an error getting the high score: " + request.Error);
            clearList();

            // No answer at all is being offline; an answer that holds no list is an empty board.
            var row = makeRow(request.Failed && request.StatusCode == 0 ? offlineText : noDataText, Color.Red);
            var flag = row?.GetComponentInChildren<RawImage>(true);
            if (flag != null)
            {
                flag.Enabled = false;
            }

            yield break;
        }

        KTStaticVariable.Of(Runtime).KTLog("data web : " + request.Text + "  tablename : " + tableName);
        clearList();
        fillList(KTRankingRows.parse(request.Text));
    }

    private void fillList(List<KTRankingRow> rows)
    {
        string own = Runtime.Preferences.GetString(KTPrefKeys.PlayerNickName);
        foreach (var row in rows)
        {
            var (rank, nickname, score) = KTRankingRows.columns(row.text);
            bool mine = own.Length > 0 && nickname == own;
            var made = makeRow(nickname, mine ? Theme.gold : Color.White, rank, score);
            if (made == null)
            {
                continue;
            }

            made.GetComponent<KTRankingRowLine>()!.line = row.text;
            if (made.GetComponent<Image>() is { } tint)
            {
                tint.Color = mine ? ownRowTint : row.green ? rowTintAlternate : rowTint;
                tint.OutlineWidth = mine ? 2f : 0f;
                tint.OutlineColor = Theme.gold;
            }

            var flag = made.GetComponentInChildren<RawImage>(true);
            if (flag != null)
            {
                flag.Texture = row.flagName.Length == 0 ? null : Runtime.Resources.Load<Texture2D>(row.flagName);
                flag.Enabled = flag.Texture != null;
            }
        }

        scrollToTop();
    }

    private GameObject? makeRow(string text, Color color, string rank = "", string score = "")
    {
        var template = Runtime.Resources.Load<ObjectTemplate>(rowTemplate);
        var root = Runtime.FindIncludingInactive("PanelScrollRoot");
        if (template == null || root == null)
        {
            return null;
        }

        var row = Runtime.Instantiate(template, parent: root);
        row.AddComponent<KTRankingRowLine>(l => l.line = text);
        setText(row, "TextRow", text, color);
        setText(row, "TextRank", rank, color);
        setText(row, "TextScore", score, color);
        return row;
    }

    private static void setText(GameObject row, string name, string content, Color color)
    {
        if (row.FindChild(name)?.GetComponent<Text>() is { } label)
        {
            label.Content = content;
            label.Color = color;
        }
    }

    /// <summary>Destroys every row (every object below the list root that carries a layout element).</summary>
    private void clearList()
    {
        var root = Runtime.FindIncludingInactive("PanelScrollRoot");
        if (root == null)
        {
            return;
        }

        foreach (var child in root.Descendants().ToList())
        {
            if (!child.IsDestroyed && child.GetComponent<LayoutElement>() != null)
            {
                Runtime.Destroy(child);
            }
        }
    }

    /// <summary>Shows the list from its first row.</summary>
    private void scrollToTop()
    {
        var root = Runtime.FindIncludingInactive("PanelScrollRoot");
        var scroll = root?.GetComponentInParent<ScrollRect>();
        if (scroll != null)
        {
            Runtime.Ui.UpdateLayout();
            scroll.StopMovement();
            scroll.NormalizedPosition = new System.Numerics.Vector2(scroll.NormalizedPosition.X, 0f);
        }
    }
}
