using Cubefire.Game.Rewards;

namespace Cubefire.Game.Offline.KillCount;

/// <summary>The failed panel's revive behind a rewarded house video: only a video watched to the end revives.</summary>
[WorldService(As = [typeof(IRevivalAdvert)])]
public sealed class RevivalAdvert : Component, IRevivalAdvert
{
    protected override void Awake() => AdRewards.Start();

    public void ShowRewarded(Action rewarded) => AdRewards.Ads.ShowRewardedVideo(finished =>
    {
        AdRewards.Say(finished ? AdRewards.Paid : AdRewards.Skipped);
        if (finished)
            rewarded();
    });
}
