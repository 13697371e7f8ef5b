/*
 * Carries out account actions on the session passed in: each reads the account document and
 * tables, checks the request, changes the document and returns an acknowledgement. A refusal is a
 * thrown PacketException with a RESULT code, and nothing here undoes changes made before the
 * throw, so the order of steps matters. Prices and rewards go through BaseImpl, which keeps the
 * balances. The draws and the previews of the next draw share their candidate helpers, so both
 * work from the same heroes and flags. No player state is kept in the singleton.
 */
using System.Globalization;
using Libs.Network;
using Libs.Utils;
using Net.Api;
using TBL.Sheet;
using Doc = Data.Account;

namespace Net.Impl;

/// <summary>
/// The account actions: setting up a new account, hero and flag draws at prices that rise with what is
/// owned, the hero deck, the active flag, collection-book rewards and the debug actions.
/// </summary>
public sealed class AccountImpl : Singleton<AccountImpl>, IAccountImpl
{
    public const string DefaultHeroKey = "CONST_DEFAULT_SUPPLY_CHARACTER_000";
    public const string DefaultFlagKey = "CONST_DEFAULT_Flag";
    /// <summary>
    /// Names a text constant holding hero indices separated by commas; an empty text means the
    /// tutorial hands out nothing.
    /// </summary>
    public const string TutorialHeroesKey = "CONST_HERO_APPEAR";

    /// <summary>The tutorial hands out its listed heroes while the tutorial count is at most this.</summary>
    private const int TutorialSteps = 4;

    /// <summary>The one acknowledgement every account set-up answers with.</summary>
    public AccountInit.Ack InitAck { get; }

    private AccountImpl()
    {
        // The same object is returned to every caller, so a change to it would show in later
        // answers.
        InitAck = new AccountInit.Ack();
    }

    private static BaseImpl Base => BaseImpl.Inst;

    /// <summary>
    /// Expects an account whose deck has no slot yet for the starting hero's type;
    /// GiveStartingHeroes throws otherwise, after the stage, collection and gauge were already
    /// reset.
    /// </summary>
    public AccountInit.Ack AccountInit(AccountInit.Req req, IUserBase user)
    {
        Doc doc = user.Doc;
        doc.AccountLv = 1;
        doc.UserName = "User";
        doc.CurrentStage = NewStage(withGoldReward: true);

        Doc.CCollection collection = doc.EnsureCollection();
        collection.CollectionCounts = new Doc.CCollection.CCollectionCounts();
        collection.Rewards = new Doc.CCollection.CRewards();

        Doc.CGauge gauge = doc.EnsureGauge();
        gauge.GaugeIdx = 1;
        gauge.PrevGaugeValue = 0;

        GiveStartingHeroes(user);

        int flag = Base.GetConstInt(user, DefaultFlagKey);
        // The flag is added to the owned ones as well as made active, which keeps the active flag
        // an owned one, as FlagSave also demands.
        doc.EnsureFlags().Add(flag);
        doc.Flag = flag;

        doc.Tutorial = 0;
        Doc.CSpeedTutorial speed = doc.EnsureSpeedTutorial();
        speed.TutorialCount = 0;
        speed.TutorialStage = 0;
        return InitAck;
    }

    public HeroGacha.Ack HeroGacha(HeroGacha.Req req, IUserBase user)
    {
        Doc doc = user.Doc;
        TBL.Reader tbl = BaseImpl.Tables(user);
        if (!tbl.Gens.Hero.TryGetValue(req.GroupIndex, out List<CHero>? group)) throw new PacketException(RESULT.INVALID_GROUPID);
        int owned = group.Count(h => doc.Heros.Owns(h.Index));
        // Refusing a complete group before payment also guarantees that the candidate list below
        // has at least one entry.
        if (owned >= group.Count) throw new PacketException(RESULT.INVALID_GROUPID);

        // The price row follows the number owned in this group: with 3 owned, row 4 applies. Group
        // indices start at 1, so group 1 reads price column 0.
        CPurchasePrice price = tbl.PurchasePrice![owned + 1];
        int slot = req.GroupIndex - 1;
        // A negative count makes Calculate spend, and it throws when the balance is short, so
        // payment must come before the hero is granted.
        Base.Calculate(user, Base.GetAssetEnum(price.HeroPriceType[slot]), -(long)price.HeroPrice[slot]);

        // While the tutorial runs, its list decides the hero, not the requested group, though that
        // group set the price. A result of 0 falls through to the random draw; a listed hero takes
        // no number from the gacha stream.
        int drawn = doc.Tutorial <= TutorialSteps ? TutorialHero(doc, Base.GetConstString(user, TutorialHeroesKey)) : 0;
        if (drawn == 0)
        {
            List<CHero> candidates = HeroCandidates(doc, group);
            // The upper bound passed is the last index, not the count, which treats the range of
            // GetNext as inclusive.
            drawn = candidates[user.GetNext(BaseImpl.GachaStream, 0, candidates.Count - 1)].Index;
        }

        doc.GainHero(drawn, tbl.Hero![drawn].HeroType);
        // The count moves on with each hero draw, listed or random: starting at 0, five draws
        // bring it to 5 and end the hand-out.
        if (doc.Tutorial <= TutorialSteps) doc.Tutorial += 1;
        return new HeroGacha.Ack { Reward = new RewardGain { Type = (int)REWARD_TYPE.REWARD_HERO, Count = 1, Value = drawn } };
    }

    /// <summary>The first hero of the tutorial's list not yet owned; 0 for none (or when that entry is 0).</summary>
    private static int TutorialHero(Doc doc, string list)
    {
        if (list.Length == 0) return 0;
        // The whole list is parsed before any entry is tested, so one malformed entry fails the
        // call even if an earlier hero would have been returned. With "11,12" and 11 owned, the
        // answer is 12.
        int[] heroes = list.Split(',').Select(entry => int.Parse(entry, NumberStyles.Integer, CultureInfo.InvariantCulture)).ToArray();
        foreach (int hero in heroes)
            if (!doc.Heros.Owns(hero)) return hero;
        return 0;
    }

    /// <summary>
    /// Keeps the group's order, since HeroGacha uses the drawn number as an index into this list.
    /// </summary>
    private static List<CHero> HeroCandidates(Doc doc, List<CHero> group) => group.Where(h => !doc.Heros.Owns(h.Index)).ToList();

    private static List<CFlag> FlagCandidates(Doc doc, List<CFlag> group) => group.Where(f => !doc.Flags.Owns(f.Index)).ToList();

    /// <summary>
    /// The heroes the next draw of a group can give, each as likely as the others, as <see cref="HeroGacha"/> picks:
    /// the tutorial's listed hero alone while the tutorial hands one out, else every hero of the group not owned.
    /// Empty for a group that is missing or complete.
    /// </summary>
    public static IReadOnlyList<int> NextHeroDraws(Doc doc, TBL.Reader tbl, int groupIndex)
    {
        if (!tbl.Gens.Hero.TryGetValue(groupIndex, out List<CHero>? group)) return [];
        List<CHero> candidates = HeroCandidates(doc, group);
        // Checked before the tutorial list, because HeroGacha refuses a complete group even during
        // the tutorial.
        if (candidates.Count == 0) return [];
        int tutorial = doc.Tutorial <= TutorialSteps ? TutorialHero(doc, TableManager.ConstString(tbl.Const, TutorialHeroesKey)) : 0;
        return tutorial != 0 ? [tutorial] : candidates.Select(h => h.Index).ToList();
    }

    /// <summary>The flags the next draw of a group can give, each as likely as the others: those of the group not owned.</summary>
    public static IReadOnlyList<int> NextFlagDraws(Doc doc, TBL.Reader tbl, int groupIndex) =>
        tbl.Gens.Flag.TryGetValue(groupIndex, out List<CFlag>? group) ? FlagCandidates(doc, group).Select(f => f.Index).ToList() : [];

    public HeroDeckSave.Ack HeroDeckSave(HeroDeckSave.Req req, IUserBase user)
    {
        Doc doc = user.Doc;
        if (!doc.Heros.Owns(req.HeroIndex)) throw new PacketException(RESULT.NOT_GAIN_HERO);
        Doc.CHeroDeck deck = doc.EnsureHeroDeck();
        // The slot is created on first use so that the indexer below finds it; slots of other hero
        // types stay as they are.
        if (!deck.ContainsKey(req.HeroType)) deck.Add(req.HeroType, new Doc.CHeroDeck.CItem());
        deck[req.HeroType].HeroIdx = req.HeroIndex;
        return new HeroDeckSave.Ack();
    }

    public FlagGacha.Ack FlagGacha(FlagGacha.Req req, IUserBase user)
    {
        Doc doc = user.Doc;
        TBL.Reader tbl = BaseImpl.Tables(user);
        if (!tbl.Gens.Flag.TryGetValue(req.GroupIndex, out List<CFlag>? group)) throw new PacketException(RESULT.INVALID_GROUPID);
        int owned = group.Count(f => doc.Flags.Owns(f.Index));
        if (owned >= group.Count) throw new PacketException(RESULT.INVALID_GROUPID);

        // The same price steps as for heroes, but counted by the flags owned in this group and
        // read from the flag columns.
        CPurchasePrice price = tbl.PurchasePrice![owned + 1];
        int slot = req.GroupIndex - 1;
        Base.Calculate(user, Base.GetAssetEnum(price.FlagPriceType[slot]), -(long)price.FlagPrice[slot]);

        List<CFlag> candidates = FlagCandidates(doc, group);
        int drawn = candidates[user.GetNext(BaseImpl.GachaStream, 0, candidates.Count - 1)].Index;
        doc.EnsureFlags().Add(drawn);
        // A drawn flag becomes the active one at once, without a FlagSave.
        doc.Flag = drawn;
        return new FlagGacha.Ack { Reward = new RewardGain { Type = (int)REWARD_TYPE.REWARD_FLAG, Count = 1, Value = drawn } };
    }

    public FlagSave.Ack FlagSave(FlagSave.Req req, IUserBase user)
    {
        Doc doc = user.Doc;
        // Two checks give two answers: an index missing from the Flag sheet is INVALID_TID, a
        // known flag the player lacks is NOT_GAIN_FLAG.
        if (!BaseImpl.Tables(user).Flag!.ContainsKey(req.FlagIndex)) throw new PacketException(RESULT.INVALID_TID);
        if (!doc.Flags.Owns(req.FlagIndex)) throw new PacketException(RESULT.NOT_GAIN_FLAG);
        doc.Flag = req.FlagIndex;
        return new FlagSave.Ack();
    }

    public CollectionReward.Ack CollectionReward(CollectionReward.Req req, IUserBase user)
    {
        Doc doc = user.Doc;
        TBL.Reader tbl = BaseImpl.Tables(user);
        int key = req.CollectionIndex;
        int bookGroup = 0;
        if (tbl.Structure!.TryGetValue(key, out CStructure structure)) bookGroup = structure.BookGroup;
        // The index may name a structure or a monster; if both sheets have it, the monster's group
        // wins because it is read last. A group still 0 means there is no book entry to claim.
        if (tbl.Monster!.TryGetValue(key, out CMonster monster)) bookGroup = monster.BookGroup;
        if (bookGroup == 0) throw new PacketException(RESULT.INVALID_TID);

        Doc.CCollection.CCollectionCounts counts = doc.EnsureCollectionCounts();
        Doc.CCollection.CRewards claims = doc.EnsureCollectionRewards();
        // Missing entries start at 0 so the lookups below succeed; they stay in the document even
        // if the claim is then refused.
        if (!counts.ContainsKey(key)) counts.Add(key, 0);
        if (!claims.ContainsKey(key)) claims.Add(key, 0);

        int claimed = claims[key];
        TBL.Book book = tbl.Book!;
        // Max throws on an empty sequence, so an empty book gives 0 and the claim ends in
        // MAX_REWARD.
        int top = book.Count == 0 ? 0 : book.Keys.Max();
        if (claimed >= top) throw new PacketException(RESULT.MAX_REWARD);

        // Levels are claimed one at a time and in order: with 2 claimed, level 3 is next, so the
        // book's keys need to run from 1 without gaps.
        CBook level = book[claimed + 1];
        int slot = bookGroup - 1;
        // The count is compared but not reduced, so each level's threshold is a running total: at
        // a threshold of 10, 9 kills fail and 10 pass.
        if (counts[key] < level.KillCount[slot]) throw new PacketException(RESULT.LOW_KILLCOUNT);
        claims[key] = claimed + 1;

        // With Value 0, a hero or flag reward becomes a random one not yet owned. CreateReward
        // answers null if none can be picked, so Reward can be null.
        var reward = new RewardGain { Type = Base.GetRewardEnum(level.RewardType[slot]), Value = 0, Count = level.RewardCount[slot] };
        return new CollectionReward.Ack { Reward = Base.CreateReward(user, reward, true) };
    }

    public CheatInit.Ack CheatInit(CheatInit.Req req, IUserBase user)
    {
        Doc doc = user.Doc;
        doc.CurrentStage = NewStage(withGoldReward: false);

        Doc.CGauge gauge = doc.EnsureGauge();
        gauge.GaugeIdx = 1;
        gauge.GaugeValue = 0;

        // Heroes and deck must be emptied before GiveStartingHeroes, which throws on a deck slot
        // already taken.
        doc.EnsureHeros().Clear();
        doc.EnsureHeroDeck().Clear();
        GiveStartingHeroes(user);

        int flag = Base.GetConstInt(user, DefaultFlagKey);
        doc.EnsureFlags().Add(flag);
        doc.Flag = flag;

        doc.Tutorial = 0;
        // Removed balances need no replacement here, as Calculate creates a missing asset at 0
        // when it is next used.
        doc.Assets?.Clear();
        return new CheatInit.Ack();
    }

    public CheatAsset.Ack CheatAsset(CheatAsset.Req req, IUserBase user)
    {
        // A positive count adds and a negative one spends, under the usual rules for caps, asset
        // groups and short balances.
        Base.Calculate(user, req.AssetType, req.AddCount);
        return new CheatAsset.Ack();
    }

    public CheatSubscribe.Ack CheatSubscribe(CheatSubscribe.Req req, IUserBase user)
    {
        user.Doc.EnsureCheat().Speed = req.Speed;
        return new CheatSubscribe.Ack();
    }

    /// <summary>A stage record at stage 0 with empty collections.</summary>
    private static Doc.CCurrentStage NewStage(bool withGoldReward) => new()
    {
        Idx = 0,
        GainObj = new Doc._C.CStage.CGainObj(),
        DestroyObjects = new Doc._C.CStage.CDestroyObjects(),
        DestroyMonsters = new Doc._C.CStage.CDestroyMonsters(),
        GameKey = "",
        GoldReward = withGoldReward ? new Doc._C.CStage.CGoldReward() : null,
    };

    /// <summary>The starting hero goes into the heroes and its own deck slot; a slot that is taken already fails the action.</summary>
    private static void GiveStartingHeroes(IUserBase user)
    {
        Doc doc = user.Doc;
        TBL.Reader tbl = BaseImpl.Tables(user);
        int[] heroes = [Base.GetConstInt(user, DefaultHeroKey)];
        foreach (int hero in heroes)
        {
            doc.EnsureHeros().Add(hero);
            // The deck slot is keyed by the type in the Hero sheet, so the default hero needs a
            // row there.
            int type = tbl.Hero![hero].HeroType;
            Doc.CHeroDeck deck = doc.EnsureHeroDeck();
            if (deck.ContainsKey(type))
                throw new PacketException(RESULT.INTERNAL_ERROR, $"AccountImpl. The deck slot {type} of the starting hero is taken already.");
            deck.Add(type, new Doc.CHeroDeck.CItem { HeroIdx = hero });
        }
    }
}
