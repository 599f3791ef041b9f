using Dugout.Core;
using Dugout.Evaluation.Rating;
using Dugout.Platform.Store;
using Dugout.Platform.UI;
using Dugout.Tests.Discovery;

namespace Dugout.Tests.Evaluation;

/// <summary>A signed-in session over the in-memory tree with finished matches of eighteen players and their profiles.</summary>
public sealed class EvaluationFixture
{
    public const string Me = DiscoveryFixture.Me;
    public DiscoveryFixture F { get; }
    public InMemoryTreeDatabase Db => F.Db;
    public SingleTon Session => F.Session;

    public EvaluationFixture(DateTime? now = null, ITreeDatabase? store = null) => F = new DiscoveryFixture(now, store);

    public static string Player(int slot) => "player" + slot.ToString("00", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// A match that finished with every position filled (the signed-in user at <paramref name="mySlot"/>,
    /// <paramref name="free"/> left empty), every player with sum 5 and count 1. Returns its code.
    /// </summary>
    public string AddFinishedMatch(DateTime start, int mySlot = 1, int free = -1, string park = "잠실 야구장")
    {
        var date = MatchTime.DateText(start);
        var time = MatchTime.TimeText(start.Hour, start.Minute);
        var host = mySlot == 0 ? Me : Player(0);
        var code = MatchTime.MatchCode(date, time, host);
        var p = "/matches/" + code + "/";
        var u = new Dictionary<string, object>
        {
            [p + "MatchInformation/matchPark"] = park,
            [p + "MatchInformation/matchStartTime"] = MatchTime.StartText(date, time),
            [p + "MatchInformation/matchFinishTime"] = MatchTime.FormatFinish(start.AddMinutes(150)),
            [p + "MatchInformation/matchOwner"] = host,
        };
        for (int i = 0; i < Positions.Count; i++)
        {
            if (i == free) continue;
            var id = i == mySlot ? Me : Player(i);
            u[p + "MatchParticipants/" + Positions.Key(i)] = id;
            u["/users/" + id + "/UserInformation/UserName"] = i == mySlot ? "김민준" : "선수" + i;
            u["/users/" + id + "/UserInformation/UserImage"] = i % Pictures.ProfileCount;
            u["/users/" + id + "/UserInformation/UserAccumulateManners"] = 5;
            u["/users/" + id + "/UserInformation/UserEvaluateCount"] = 1;
        }
        F.Store.UpdateAsync(u).Wait();
        return code;
    }

    /// <summary>Lists finished matches in the session as the load chain does ("False" ones first) and stores their marks.</summary>
    public void Finished(IEnumerable<string> awaiting, IEnumerable<string>? evaluated = null)
    {
        var s = Session;
        foreach (var c in awaiting)
        {
            s._userFinishCodes[s._userFinishCount++] = c;
            s._finishSingularity = s._userFinishCount;
            Mark(c, "False");
        }
        foreach (var c in evaluated ?? [])
        {
            s._userFinishCodes[s._userFinishCount++] = c;
            Mark(c, "True");
        }
    }

    public void Mark(string code, string value) => F.Write(EvaluationRecord.FinishedPath(Me, code), value);

    public string MarkOf(string code) => F.Read(EvaluationRecord.FinishedPath(Me, code).TrimStart('/')).ValueText;

    public (string Sum, string Count) Totals(string user) =>
        (F.Read("users/" + user + "/UserInformation/UserAccumulateManners").ValueText, F.Read("users/" + user + "/UserInformation/UserEvaluateCount").ValueText);

    /// <summary>Opens the evaluation screen for a match and lets its reads load.</summary>
    public EvaluationSceneManager Open(string code)
    {
        Session._selectedMatchCode = code;
        F.Load(SceneIndex.Evaluation, 4);
        return F.Cards<EvaluationSceneManager>().Single();
    }

    /// <summary>The cards the evaluation tab shows now, in list order.</summary>
    public List<Dugout.Evaluation.Tab.EvaluationFinishCard> TabCards() =>
        F.Cards<Dugout.Evaluation.Tab.EvaluationCardGenerator>().Single().Cards;

    public Widget Find(string name) => F.Host.Shell.Root.Find(name) ?? throw new InvalidOperationException("no widget " + name);
    public bool Shown(string name) => Find(name).IsVisible;
    public void Tap(string name) => F.Tap(Find(name));
    public void Back() => F.Host.Key(Dugout.Platform.Key.Escape);

    /// <summary>Opens a player's dialog, sets the score and confirms.</summary>
    public void Rate(int slot, int score)
    {
        var m = F.Cards<EvaluationSceneManager>().Single();
        if (slot >= Positions.PerTeam && !m._Bteam!.IsOn) Tap("_Bteam");
        if (slot < Positions.PerTeam && !m._Ateam!.IsOn) Tap("_Ateam");
        Tap("_matchPlayerButton" + slot);
        m._matchPlayerSlider[slot]!.Value = score;
        Tap("_dialogEvaluation" + slot + "Primary");
    }

    /// <summary>Save, then confirm.</summary>
    public void Save()
    {
        Tap("_pushEvaluationSave");
        Tap("_dialogDoubleCheckPrimary");
        F.Host.Step(2);
    }
}
