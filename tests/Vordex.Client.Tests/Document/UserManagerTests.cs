/*
 * Drives UserManager against the preference store of a fresh headless engine, checking both the
 * returned values and what is written back.
 */
using GameEngine;
using Vordex.Client.Tests.Foundation;

namespace Vordex.Client.Tests.Document;

public sealed class UserManagerTests : EngineTest
{
    [Fact]
    public void The_local_profile_wraps_its_stage_and_keeps_gold_from_going_negative()
    {
        Prefs.SetInt("Gold", 4);
        var profile = new UserManager { maxLevel = 5 };
        Assert.Equal(1, profile.CurrentStage);
        Assert.Equal(4, profile.Data.gold);

        profile.ChangeStage(6);
        Assert.Equal(1, Prefs.GetInt("Level"));
        profile.ChangeStage(0);
        Assert.Equal(5, Prefs.GetInt("Level"));
        profile.NextStage();
        Assert.Equal(1, profile.CurrentStage);

        // Taking 10 from 4 would give -6, so the balance stays at 4; taking 3 fits and leaves 1.
        Assert.Equal(4, profile.ChangeGold(-10));
        Assert.Equal(1, profile.ChangeGold(-3));
        Assert.Equal(1, Prefs.GetInt("Gold"));
    }
}
