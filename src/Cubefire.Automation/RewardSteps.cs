using Cubefire.Game.Offline.KillCount;
using Cubefire.Game.Rewards;

namespace Cubefire.Automation;

/// <summary>The consent panel answered ("consent:accept", "consent:decline").</summary>
public sealed record ConsentStep(bool Accept) : WalkStep("consent:" + (Accept ? "accept" : "decline"))
{
    internal override bool Ready() => Panel() is not null;

    internal override void Take(Walkthrough walk)
    {
        if (Accept)
            Panel()?.consetnsTrue();
        else
            Panel()?.consetnsFalse();
    }

    private static m_Privacy? Panel() => EngineObject.FindObjectsOfType<m_Privacy>().FirstOrDefault(p => p.Pending);
}

/// <summary>The lobby's experience video started ("watch-reward").</summary>
public sealed record WatchRewardStep() : WalkStep("watch-reward")
{
    internal override bool Ready() => !AdService.Current.IsShowingPanel && EngineObject.FindObjectOfType<rewardedXP>() is not null
        && EngineObject.FindObjectOfType<Interstitial_d>() is null;

    internal override void Take(Walkthrough walk) => EngineObject.FindObjectOfType<rewardedXP>()?.ShowRewardedVideo();
}

/// <summary>A rewarded video closed before its end, paying nothing ("skip-ad").</summary>
public sealed record SkipAdStep() : WalkStep("skip-ad")
{
    internal override bool Ready() => AdService.Current.IsRewardedPanel;

    internal override void Take(Walkthrough walk) => AdService.Current.CloseOrSkip();
}

/// <summary>The kill-count level's pause menu opened, with its graphics and sound options ("pause").</summary>
public sealed record PauseStep() : WalkStep("pause")
{
    internal override bool Ready() => EngineObject.FindObjectOfType<m_GameController>() is { LocalPlayer: not null };

    internal override void Take(Walkthrough walk) => EngineObject.FindObjectOfType<m_GameController>()?.PauseOpen();
}

/// <summary>A switch of the open pause options flipped ("rain:on", "fog:off").</summary>
public sealed record SwitchStep(string Switch, bool On) : WalkStep(Switch + ":" + (On ? "on" : "off"))
{
    public static readonly IReadOnlyList<string> Switches = ["rain", "fog"];

    internal override bool Ready() => Toggle() is not null;

    internal override void Take(Walkthrough walk) => Toggle()?.isOn = On;

    private Toggle? Toggle() => EngineObject.FindObjectsOfType<Toggle>()
        .FirstOrDefault(t => t.name == (Switch == "rain" ? "RainToggle" : "FogToggle") && t.sceneObject.activeInHierarchy);
}

/// <summary>The match left for the lobby, as the pause menu's disconnect button does ("leave-match").</summary>
public sealed record LeaveMatchStep() : WalkStep("leave-match")
{
    internal override bool Ready() => InMatch();

    internal override void Take(Walkthrough walk) => walk.StartCoroutine(Cubefire.Game.Interface.MenuButton._IngameDisconnect());
}
