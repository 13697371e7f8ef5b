/*
 * Pins how enumeration names are read and written, and which names and numbers the enumerations
 * hold. The first tests call EnumText directly, in its tolerant, defaulting and strict forms. The
 * last three check the same exact-name rule through the sub-mission text, the stage export and the
 * stage buffs. Many inputs are numbers, padded names or comma lists, because the framework's own
 * Enum.Parse accepts them.
 */
using App.Enum;

namespace Vordex.Client.Tests.Foundation;

public class EnumTextTests
{
    /// <summary>
    /// Enum.TryParse would read "4" as Enemy, trim " Player", and combine "Player, Enemy" into 1 |
    /// 4 = 5, which is Path. Here they all fail.
    /// </summary>
    [Theory]
    [InlineData("Player", true, GOTag.Player)]
    [InlineData("player", false, GOTag.Undefined)]
    [InlineData("4", false, GOTag.Undefined)]
    [InlineData(" Player", false, GOTag.Undefined)]
    [InlineData("Player, Enemy", false, GOTag.Undefined)]
    [InlineData("", false, GOTag.Undefined)]
    [InlineData(null, false, GOTag.Undefined)]
    public void Tolerant_parse_matches_exact_names_only(string? text, bool ok, GOTag expected)
    {
        Assert.Equal(ok, EnumText.TryParse<GOTag>(text, out var value));
        // A failed parse must also leave the zero member in the out value, not a partly read one.
        Assert.Equal(expected, value);
    }

    /// <summary>
    /// Case is ignored here, but numbers are still refused: "4" is the value of FirstAttack and yet
    /// gives None.
    /// </summary>
    [Theory]
    [InlineData("firstattack", HeroAbility.FirstAttack)]
    [InlineData("FIRSTATTACK", HeroAbility.FirstAttack)]
    [InlineData("TurnSpeciesToArmy", HeroAbility.TurnSpeciesToArmy)]
    [InlineData("4", HeroAbility.None)]
    public void Hero_abilities_ignore_case(string text, HeroAbility expected)
    {
        Assert.Equal(expected, EnumText.ParseOrDefault<HeroAbility>(text));
    }

    [Fact]
    public void Strict_parse_raises_for_a_text_that_names_no_member()
    {
        Assert.Equal(SubmissionType.HEROMOBKILL, EnumText.Parse<SubmissionType>("HEROMOBKILL"));
        Assert.Throws<ArgumentException>(() => EnumText.Parse<SubmissionType>("FOO"));
        // Unlike the hero abilities above, the strict form minds case. It also refuses "1",
        // although that is the value of Barrier.
        Assert.Throws<ArgumentException>(() => EnumText.Parse<SubmissionType>("heromobkill"));
        Assert.Throws<ArgumentException>(() => EnumText.Parse<BuffType>("1"));
    }

    [Fact]
    public void Names_are_data_both_ways()
    {
        // Member names are themselves the text found in data, so their spelling and case have to
        // stay as they are.
        Assert.Equal(PanelRoot.Mibble, EnumText.Parse<PanelRoot>("Mibble"));
        Assert.False(EnumText.TryParse<PanelRoot>("mibble", out _));
        Assert.Equal("simbol", EnumText.ToText(AtlasName.simbol));
        Assert.Equal("FailTip", EnumText.ToText(PPref.FailTip));
        // HeroType starts at 1 and has no member for 0, so the text falls back to the number.
        Assert.Equal("0", EnumText.ToText((HeroType)0));
    }

    // A literal copy of the agreed members: a rename or renumbering here breaks stored data.
    public static TheoryData<Type, string> Members => new()
    {
        { typeof(UIScene), "Logo 0, MainScene1 1" },
        { typeof(UIPanel), "None 0, LogoPanel 1, IngamePanel 2, MenuPanel 3, ShopPanel 4, GachaPanel 5, OptionPopup 6, ResultPopup 7, HeroEquipPopup 8, ConfirmPopup 9, SortPopup 10, ADPopup 11, CollectionPopup 12, PackagePopup 13, FailPopup 14, HeroStatPopup 15, MailPopup 16, PercentPopup 17, TopNoticePopup 18, ConnectionPanel 19, Tutorial_MenuSelect 20, Tutorial_HeroGacha 21, StageSelectPanel 22, GachaTempPanel 23, CheatPanel 24" },
        { typeof(PanelState), "Show 0, OpenAni 1, CloseAni 2, Hide 3" },
        { typeof(PanelType), "None 0, Page 1, SubPage 2, Popup 3" },
        { typeof(PanelRoot), "Bottom 0, Mibble 1, Top 2" },
        { typeof(GOTag), "Undefined 0, Player 1, Peasant 2, Follower 3, Enemy 4, Path 5, Structure 6, Projectile 7, StructurePart 8, PathCanvas 9" },
        { typeof(ObjType), "Start 0, Peasant 1, Enemy 2, Path 3, Structure 4" },
        { typeof(StructureType), "None 0, Start 1, Castle 2, Destructible 3, Indestructible 4, Temple 5, Forge 6, Treasure 7, Grail 8, Star 9, Switch 10, SwitchOnce 11, Spike 12, LaserSwitch 13, Laser 14, GateSwitch 15, Gate 16, Flame 17, Shot 18, Wizard 19" },
        { typeof(SSCollideType), "None 0, Dmg 1, DmgImmed 2, KO 3, Bless 4, Gold 5, Switch 6, Star 7, Grail 8" },
        { typeof(SSReactType), "None 0, Destructible 1, Indestructible 2, Usable 3, Toggle 4, Toggle2 5" },
        { typeof(SSState), "Inactive 0, Active 1" },
        { typeof(SSAnim), "Idle 0, Break 1, Get 2, On 3, Off 4, Attack 5, IdleAlt 6, Alt1 7, Alt2 8" },
        { typeof(SSPart), "None 0, Dmg 1, DmgImmed 2, KO 3" },
        { typeof(UnitColor), "None 0, B 1, R 2, Y 3, G 4" },
        { typeof(CharacterType), "None 0, Hero 1, Enemy 2, Peasant 3, Soldier 4, GoldPorter 5, GrailPorter 6" },
        { typeof(UnitState), "Start 0, Walk 1, Battle 2, Stop 3" },
        { typeof(UnitDir), "None 0, SW 1, SE 2, NW 3, NE 4" },
        { typeof(AtkType), "None 0, Melee 1, Ranged 2" },
        { typeof(HeroAbility), "None 0, ObjectImmune 1, AtkTypeImmune 2, ProtectFromArrow 3, FirstAttack 4, AddFirstAttackDamageCastle 5, AddFirstAttackDamageSize 6, AddFirstAttackDamageSpecies 7, AddDamageFlying 8, StealthAttack 9, AddDamageObject 10, AddDamageSize 11, AddDamageSpecies 12, ShortPoolJump 13, TurnSpeciesToArmy 14" },
        { typeof(MonAbility), "None 0, Flying 1" },
        { typeof(JiggleState), "NoMove 0, MoveOut 1, MoveIn 2" },
        { typeof(StageSpeed), "Normal 0, TwoTimes 1, Half 2, Self 3" },
        { typeof(SubmissionType), "NONE 0, ARMYCOUNT 1, BREAKOBJECT 2, GETOBJECT 3, GETARMY 4, HEROGETARMY 5, HEROARMYCOUNT 6, MOBKILL 7, HEROMOBKILL 8, HEROSURVIVAL 9, HEROALLALIVE 10" },
        { typeof(HeroType), "Lancer 1, Knight 2, Spearman 3, Archer 4, Cleric 5, Wizard 6" },
        { typeof(BuffType), "NONE 0, Barrier 1, StartArmy 2" },
        { typeof(BuffIndex), "BuffAd 1, BuffAdFail 2, BuffGold 3" },
        { typeof(AtlasName), "flag 0, HeroIcon 1, MonsterIcon 2, ObjectIcon 3, simbol 4, UILobby 5, SoldierIcon 6, ShopIcon 7" },
        { typeof(PPref), "Vibration 0, Sound 1, FailTip 2" },
    };

    /// <summary>
    /// Each row holds a type and its members as "Name value" pairs joined by commas. Adding,
    /// renaming or renumbering a member fails here until the row is changed too.
    /// </summary>
    [Theory]
    [MemberData(nameof(Members))]
    public void Members_are_exactly_the_agreed_names_and_int32_values(Type type, string expected)
    {
        // Checked first because the unboxing cast to int below would throw an InvalidCastException
        // for another underlying type.
        Assert.Equal(typeof(int), System.Enum.GetUnderlyingType(type));
        // GetValues returns the members sorted by value, so moving a declaration without changing
        // its number does not matter. For HeroType the text begins "Lancer 1, Knight 2".
        var actual = string.Join(", ", System.Enum.GetValues(type).Cast<object>().Select(v => $"{System.Enum.GetName(type, v)} {(int)v}"));
        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// "7" is the number of MOBKILL, and the other refused texts are ones that Enum.Parse would
    /// take with or without its ignore-case option.
    /// </summary>
    [Theory]
    [InlineData("MOBKILL", true)]
    [InlineData("7", false)]
    [InlineData(" MOBKILL", false)]
    [InlineData("MOBKILL, NONE", false)]
    [InlineData("mobkill", false)]
    public void The_sub_mission_text_reads_its_type_by_exact_name(string type, bool known)
    {
        var b = new Google.FlatBuffers.FlatBufferBuilder(64);
        // CreateString runs while the arguments are evaluated, before CreateCLevel starts its
        // table. FlatBuffers does not allow a string to be written while a table is open.
        var row = TBL.Sheet.CLevel.CreateCLevel(b, Index: 3, SubmissionTypeOffset: b.CreateString(type));
        b.Finish(row.Value);
        using var log = new LogCapture();
        TestSeams.Install();

        // SizedByteArray copies out only the finished part of the buffer, which is then read back
        // as a stored level row would be.
        SubMissionText.Describe(3, TBL.Sheet.CLevel.GetRootAsCLevel(new Google.FlatBuffers.ByteBuffer(b.SizedByteArray())));

        // Looks only for the message about an unknown type, so other errors logged by Describe do
        // not affect the result.
        Assert.Equal(known, !log.Errors.Any(e => e.StartsWith("SubMissionText.Describe. unknown sub-mission type:", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Only an exact structure name is turned into "Structure"; "Start" and texts that name no
    /// member come back unchanged. In StructureType "2" is the number of Castle, and "Castle, Gate"
    /// would combine to 2 | 16 = 18, which is Shot.
    /// </summary>
    [Theory]
    [InlineData("Castle", "Structure")]
    [InlineData("Start", "Start")]
    [InlineData("2", "2")]
    [InlineData(" Castle", " Castle")]
    [InlineData("Castle, Gate", "Castle, Gate")]
    public void The_stage_export_names_structure_kinds_by_exact_name(string tag, string exported)
    {
        Assert.Equal(exported, StageCreator.TypeText(tag));
    }

    /// <summary>
    /// "2" is the number of StartArmy, and the list would combine to 1 | 2 = 3, so both would get
    /// through a plain Enum.Parse.
    /// </summary>
    [Theory]
    [InlineData("StartArmy", true)]
    [InlineData("2", false)]
    [InlineData("Barrier, StartArmy", false)]
    public void Stage_buffs_name_their_effect_exactly(string type, bool known)
    {
        var buffs = new BuffManager(target: () => null, document: () => null);
        if (known) buffs.ApplyBuffType(type, 5);
        else Assert.Throws<ArgumentException>(() => buffs.ApplyBuffType(type, 5));
        // A refused text must leave nothing behind: the missing entry reads as 0, while the
        // accepted one holds the 5 passed in.
        Assert.Equal(known ? 5 : 0, buffs.applyBuffTypes.GetValueOrDefault(BuffType.StartArmy));
    }
}
