/*
 * Looks up display names, constants and store codes in the loaded tables, and works out the
 * subscription state and the red dots from those tables and the player document. Data comes
 * through Tables, Langs, Document and Now, read afresh on each call, so results follow a reload.
 * Name lookups give an empty string when a table or row is missing. The subscription and red-dot
 * tests turn an exception into a logged warning and false, so bad data hides a dot instead of
 * stopping the screen.
 */
using GameEngine;
using Net;
using Net.Api;

namespace App.UI;

public static partial class Util
{
    public static string GetAssetName(ASSETS asset) =>
        Langs()?.Assets is { } sheet && sheet.TryGetValue((int)asset, out var row) ? row.UIName ?? "" : "";

    /// <summary>
    /// A number defined in ASSETS is looked up only among the asset names, even if that gives an
    /// empty string; other numbers use the RewardType sheet.
    /// </summary>
    public static string GetRewardName(int rewardType)
    {
        if (System.Enum.IsDefined(typeof(ASSETS), rewardType)) return GetAssetName((ASSETS)rewardType);
        return Langs()?.RewardType is { } sheet && sheet.TryGetValue(rewardType, out var row) ? row.UIName ?? "" : "";
    }

    /// <summary>
    /// Tries the hero's own name, then the reward type, then the asset. A hero reward whose value
    /// has no Hero row therefore gets the general name of its type.
    /// </summary>
    public static string GetRewardName(REWARD_TYPE reward, int rewardValue)
    {
        var langs = Langs();
        if (langs == null) return "";
        if (reward == REWARD_TYPE.REWARD_HERO && langs.Hero != null && langs.Hero.TryGetValue(rewardValue, out var hero)) return hero.Name ?? "";
        if (langs.RewardType != null && langs.RewardType.TryGetValue((int)reward, out var type)) return type.UIName ?? "";
        if (langs.Assets != null && langs.Assets.TryGetValue((int)reward, out var asset)) return asset.UIName ?? "";
        return "";
    }

    public static string GetConstString(string key) => TableManager.ConstString(Tables()?.Const, key);

    public static int GetConstInt(string key) => TableManager.ConstInt(Tables()?.Const, key);

    public static float GetConstFloat(string key) => TableManager.ConstFloat(Tables()?.Const, key);

    /// <summary>
    /// The test store shares the Google Play code.
    /// </summary>
    public static string getProductCode(TBL.Sheet.CInAppShop desc, INAPP_TYPE market) => market switch
    {
        INAPP_TYPE.APPLE_APPSTORE => desc.AppStore ?? "",
        INAPP_TYPE.GOOGLE_PLAYSTORE or INAPP_TYPE.TEST_STORE => desc.GooglePlay ?? "",
        _ => "",
    };

    /// <summary>The subscription (shop row 3001) is active: its first in-app item is rewarded, not cancelled and unexpired.</summary>
    public static bool IsSubscribeBuff()
    {
        try
        {
            var shop = Tables()?.InAppShop;
            if (shop == null || !shop.TryGetValue(3001, out var row)) return false;
            var code = getProductCode(row, GameParts.Current.Market());
            var items = Document()?.InApp;
            if (items == null) return false;
            foreach (var pair in items)
            {
                var item = pair.Value;
                // The first item with this code decides alone; later ones are not looked at. An
                // item expiring exactly now no longer counts.
                if (item.Code != code) continue;
                return item.State == (int)INAPP_STATE.REWARD && item.SubscribeState == 0 && TimeLib.ConvertTo(item.ExpireDate) > Now();
            }
            return false;
        }
        catch (Exception e)
        {
            Log.Warning($"Util.IsSubscribeBuff. Ex:{e.Message}");
            return false;
        }
    }

    public static bool CheckHeroGachaAlarm() => GachaAlarm(hero: true);

    public static bool CheckFlagGachaAlarm() => GachaAlarm(hero: false);

    /// <summary>
    /// True as soon as one incomplete group has a next purchase the player can pay for. Both kinds
    /// wait for the stage in ContentUnlock row 1.
    /// </summary>
    private static bool GachaAlarm(bool hero)
    {
        try
        {
            var tbl = Tables();
            var doc = Document();
            if (tbl == null || doc == null) return false;
            if (tbl.ContentUnlock == null || !tbl.ContentUnlock.TryGetValue(1, out var unlock)) return false;
            int stage = doc.CurrentStage?.Idx ?? 0;
            if (stage < unlock.NeedStage) return false;
            var owned = (hero ? (IEnumerable<int>?)doc.Heros : doc.Flags)?.ToHashSet() ?? new HashSet<int>();
            IEnumerable<(int Group, List<int> Members)> groups = hero
                ? tbl.Gens.Hero.Select(g => (g.Key, g.Value.Select(h => h.Index).ToList()))
                : tbl.Gens.Flag.Select(g => (g.Key, g.Value.Select(f => f.Index).ToList()));
            foreach (var (group, members) in groups)
            {
                int have = members.Count(owned.Contains);
                // A complete group has nothing left to buy, and an empty one (0 of 0) is skipped
                // the same way.
                if (have >= members.Count) continue;
                // A hero group opens when the stage equals its OpenStage; a group without a
                // HeroGroup row counts as open.
                if (hero && tbl.HeroGroup != null && tbl.HeroGroup.TryGetValue(group, out var hg) && hg.OpenStage > stage) continue;
                // The price depends on how many of the group are owned: with 2 of 5, row 3 is
                // read. Group numbers start at 1 and the price lists at 0, so group 1 uses entry
                // 0.
                var price = tbl.PurchasePrice![have + 1];
                var type = hero ? price.HeroPriceType[group - 1] : price.FlagPriceType[group - 1];
                var amount = hero ? price.HeroPrice[group - 1] : price.FlagPrice[group - 1];
                if (CheckPrice(GetAssetEnum(type), amount)) return true;
            }
            return false;
        }
        catch (Exception e)
        {
            Log.Warning($"Util.Check{(hero ? "Hero" : "Flag")}GachaAlarm. Ex:{e.Message}");
            return false;
        }
    }

    /// <summary>An entry of the book can claim its next level: its count reached that level's kill count.</summary>
    public static bool CheckCollectionRewardAlram()
    {
        try
        {
            var tbl = Tables();
            var doc = Document();
            if (tbl?.Book == null || doc == null) return false;
            // The highest Book key is the last level. An empty book gives 0, so no entry is ready.
            int lastLevel = tbl.Book.Keys.DefaultIfEmpty(0).Max();
            var counts = doc.Collection?.CollectionCounts;
            var rewards = doc.Collection?.Rewards;
            bool Ready(int index, int bookGroup)
            {
                int count = counts != null && counts.ContainsKey(index) ? counts[index] : 0;
                int claimed = rewards != null && rewards.ContainsKey(index) ? rewards[index] : 0;
                // The level test must come first, as it keeps the lookup from going past the last
                // row. With 2 levels claimed and bookGroup 1, the count must reach KillCount[0] of
                // row 3.
                return claimed < lastLevel && count >= tbl.Book[claimed + 1].KillCount[bookGroup - 1];
            }
            if (tbl.Monster != null)
                foreach (var m in tbl.Monster.Values)
                    if (m.BookGroup != 0 && Ready(m.Index, m.BookGroup)) return true;
            foreach (var group in tbl.Gens.Structure.Values)
            {
                // The first structure stands for its whole group: its Index holds the count and
                // the claims. BookGroup 0 is excluded before Ready, which subtracts 1 to get a
                // list position.
                var first = group.FirstOrDefault();
                if (group.Count > 0 && first.BookGroup != 0 && Ready(first.Index, first.BookGroup)) return true;
            }
            return false;
        }
        catch (Exception e)
        {
            Log.Warning($"Util.CheckCollectionRewardAlram. Ex:{e.Message}");
            return false;
        }
    }
}
