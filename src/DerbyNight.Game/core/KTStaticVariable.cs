using DerbyNight.Engine;
using DerbyNight.Engine.Logging;

namespace DerbyNight.Game.core;

/// <summary>
/// The game configuration that survives scene changes: game type, difficulty, runner family, the six
/// lanes' runner names, the money and score-table constants and the debug-log switch. Each game
/// runtime owns one, reached with <see cref="Of"/>, so two runtimes in one process share nothing;
/// the constants and the pure operations stay on the type.
/// <para>
/// The lines the holder writes go to <see cref="engineLog"/>, the runtime's log; standard output when
/// it is unset.
/// </para>
/// <para>
/// The country lookup adds its operations to this class from the online folder.
/// </para>
/// </summary>
public sealed partial class KTStaticVariable
{
    private const string ResourceName = "core.KTStaticVariable";
    public const float playerInitialMoney = 100000.0f;
    public const float cashOnMatchEASY = 1000.0f;
    public const float cashOnMatchNORMAL = 600.0f;
    public const float cashOnMatchHARD = 400.0f;
    public const float cashOnMatchINSANE = 200.0f;

    public const string SingleScenename = "SinglePlayerRace";

    public const string scoreTableName_EASY = "scores_match_easy";
    public const string scoreTableName_NORMAL = "scores_match_normal";
    public const string scoreTableName_HARD = "scores_match_hard";
    public const string scoreTableName_INSANE = "scores_match_insane";

    /// <summary>The normal game's bankroll table. The leading blank is part of the name the server knows.</summary>
    public const string scoreTableName_MAXTOTAL = " scores_match_normal";
    public const string scoreTableName_MAXMATCH = "scores_match_maxnormalmatch";

    /// <summary>Path of the score server's scripts below its base address.</summary>
    public const string phpScriptsPath = "apps/derbynight/";

    public const string horse_line_1_runnerName = "H_Ultimus";
    public const string horse_line_2_runnerName = "H_Biscuit";
    public const string horse_line_3_runnerName = "H_Fiorella";
    public const string horse_line_4_runnerName = "H_Tradittore";
    public const string horse_line_5_runnerName = "H_Hetrugo";
    public const string horse_line_6_runnerName = "H_Gibson";

    public const string bot_line_1_runnerName = "B_Ultimus";
    public const string bot_line_2_runnerName = "B_Biscuit";
    public const string bot_line_3_runnerName = "B_Fiorella";
    public const string bot_line_4_runnerName = "B_Tradittore";
    public const string bot_line_5_runnerName = "B_Hetrugo";
    public const string bot_line_6_runnerName = "B_Gibson";

    // Lane 1 of the human family really is "HU_B_Ultimus": stored win counters are keyed by it.
    public const string Human_line_1_runnerName = "HU_B_Ultimus";
    public const string Human_line_2_runnerName = "HU_Biscuit";
    public const string Human_line_3_runnerName = "HU_Fiorella";
    public const string Human_line_4_runnerName = "HU_Tradittore";
    public const string Human_line_5_runnerName = "HU_Hetrugo";
    public const string Human_line_6_runnerName = "HU_Gibson";

    public bool wantKTLog;

    /// <summary>True once this run has shown the splash: coming back to the first scene goes straight to the menu.</summary>
    public bool splashShown;
    public LevelType currentlevelType = LevelType.normal;
    public LevelDifficulty currentLevelDifficulty = LevelDifficulty.easy;
    public LevelTypeNormal currentLevelTypeNormal = LevelTypeNormal.maxEver;
    public RunnerType currentRunnerType = RunnerType.horse;
    public RunnerToExecuteInScene runnerToExecuteInScene = RunnerToExecuteInScene.robot;
    /// <summary>This run's own mark on the race it stores, so that a later scene of the same run does not settle it twice.</summary>
    public readonly string sessionId = Guid.NewGuid().ToString("N");

    /// <summary>The line the main menu shows once: how a race stored by an earlier run was settled.</summary>
    public string? lastRaceSettledLine;

    public string line_1_runnerName = "";
    public string line_2_runnerName = "";
    public string line_3_runnerName = "";
    public string line_4_runnerName = "";
    public string line_5_runnerName = "";
    public string line_6_runnerName = "";

    private static readonly string[,] RunnerNames =
    {
        { horse_line_1_runnerName, horse_line_2_runnerName, horse_line_3_runnerName, horse_line_4_runnerName, horse_line_5_runnerName, horse_line_6_runnerName },
        { bot_line_1_runnerName, bot_line_2_runnerName, bot_line_3_runnerName, bot_line_4_runnerName, bot_line_5_runnerName, bot_line_6_runnerName },
        { Human_line_1_runnerName, Human_line_2_runnerName, Human_line_3_runnerName, Human_line_4_runnerName, Human_line_5_runnerName, Human_line_6_runnerName },
    };

    /// <summary>
    /// Where the score server's scripts are: its base address followed by "apps/derbynight/".
    /// A setting: the program sets it at start from the score server's address; empty until then.
    /// </summary>
    public string globalPhpScriptsPrefixPath { get; set; } = "";

    /// <summary>A holder that writes its lines to <paramref name="log"/>.</summary>
    public KTStaticVariable(EngineLog? log = null) => engineLog = log;

    /// <summary>The engine log that the holder writes to: its runtime's.</summary>
    public EngineLog? engineLog { get; set; }

    /// <summary>Local date and time for <see cref="KTLog"/> lines (tests replace it).</summary>
    public TimeProvider timeProvider { get; set; } = TimeProvider.System;

    /// <summary>The holder of a runtime, made with its first use.</summary>
    public static KTStaticVariable Of(Runtime runtime)
    {
        var holder = runtime.Resources.Load<KTStaticVariable>(ResourceName);
        if (holder == null)
        {
            holder = new KTStaticVariable(runtime.Log);
            runtime.Resources.Register(ResourceName, holder);
        }

        return holder;
    }

    /// <summary>
    /// Applies the main menu's choice. The codes are toggle positions: type 1 is the normal game, 0 the match.
    /// Always writes one line to the engine log, whatever <see cref="wantKTLog"/> says.
    /// </summary>
    public void setGameTypeAndDifficulty(int typeCode, int difficultyCode, int normalCode)
    {
        if (typeCode == 1)
        {
            currentlevelType = LevelType.normal;
            if (normalCode is 0 or 1)
            {
                currentLevelTypeNormal = (LevelTypeNormal)normalCode;
            }
        }
        else if (typeCode == 0)
        {
            currentlevelType = LevelType.match;
            if (difficultyCode is >= 0 and <= 3)
            {
                currentLevelDifficulty = (LevelDifficulty)difficultyCode;
            }
        }

        WriteEngineLog("[KTStaticVariable][setGameTypeAndDifficulty] gameType/Difficulty : " + currentlevelType + "/" + currentLevelDifficulty);
    }

    /// <summary>The score table of a game; "" for a combination that has none.</summary>
    public static string getTablename(LevelType typeCode, LevelDifficulty difficultyCode, LevelTypeNormal normalTypeCode)
    {
        return typeCode switch
        {
            LevelType.normal => normalTypeCode switch
            {
                LevelTypeNormal.maxEver => scoreTableName_MAXTOTAL,
                LevelTypeNormal.maxMatch => scoreTableName_MAXMATCH,
                _ => "",
            },
            LevelType.match => difficultyCode switch
            {
                LevelDifficulty.easy => scoreTableName_EASY,
                LevelDifficulty.medium => scoreTableName_NORMAL,
                LevelDifficulty.hard => scoreTableName_HARD,
                LevelDifficulty.insane => scoreTableName_INSANE,
                _ => "",
            },
            _ => "",
        };
    }

    /// <summary>The normal game's two tables: [0] the bankroll (best score read from it), [1] the best race.</summary>
    public static string[] getTablenameForNormalTypeGame() => new[] { scoreTableName_MAXTOTAL, scoreTableName_MAXMATCH };

    /// <summary>
    /// The name of the runner of lane <paramref name="lineCode"/> (1 … 6) of a family, also kept in
    /// <c>line_N_runnerName</c>; "" (and nothing kept) for a lane or family outside the table.
    /// </summary>
    public string getRunnerName(int lineCode, RunnerType type)
    {
        if (lineCode is < 1 or > 6 || (int)type is < 0 or > 2)
        {
            return "";
        }

        string name = RunnerNames[(int)type, lineCode - 1];
        switch (lineCode)
        {
            case 1:
                line_1_runnerName = name;
                break;
            case 2:
                line_2_runnerName = name;
                break;
            case 3:
                line_3_runnerName = name;
                break;
            case 4:
                line_4_runnerName = name;
                break;
            case 5:
                line_5_runnerName = name;
                break;
            default:
                line_6_runnerName = name;
                break;
        }

        return name;
    }

    /// <summary>The game's switchable debug log: one engine-log line "date time : text" when <see cref="wantKTLog"/> is on.</summary>
    public void KTLog(string val)
    {
        if (wantKTLog)
        {
            WriteEngineLog(timeProvider.GetLocalNow().DateTime + " : " + val);
        }
    }

    /// <summary>
    /// The smallest whole multiplier m ≥ 1 that makes x / y · m a whole number to the hundredth, and
    /// that product: 1920 × 1080 gives (16, 9). The product is taken in single precision and rounded in
    /// double precision, ties to even. A ratio that is not a number (0 × 0) gives (NaN, 1).
    /// </summary>
    public static (float, float) GetAspectRatio(int x, int y)
    {
        float ratio = (float)x / y;
        if (float.IsNaN(ratio))
        {
            // No multiplier ever makes NaN whole; without this the search would never end.
            return (float.NaN, 1f);
        }

        for (int m = 1; ; m++)
        {
            float product = ratio * m;
            double hundredth = Math.Round((double)product, 2, MidpointRounding.ToEven);
            if (hundredth == Math.Round((double)product, MidpointRounding.ToEven))
            {
                return ((float)hundredth, m);
            }
        }
    }

    /// <summary>Writes a line to the engine's plain log (standard output before the game's runtime has started).</summary>
    internal void WriteEngineLog(string line)
    {
        if (engineLog is { } log)
        {
            log.Info(line);
        }
        else
        {
            Console.Out.WriteLine(line);
        }
    }
}
