namespace App.Enum;

// Member names are data (sheet text, tags, preference keys, atlas names): keep them exactly, case included.

public enum UIScene { Logo = 0, MainScene1 = 1 }

public enum UIPanel
{
    None = 0, LogoPanel = 1, IngamePanel = 2, MenuPanel = 3, ShopPanel = 4, GachaPanel = 5, OptionPopup = 6,
    ResultPopup = 7, HeroEquipPopup = 8, ConfirmPopup = 9, SortPopup = 10, ADPopup = 11, CollectionPopup = 12,
    PackagePopup = 13, FailPopup = 14, HeroStatPopup = 15, MailPopup = 16, PercentPopup = 17, TopNoticePopup = 18,
    ConnectionPanel = 19, Tutorial_MenuSelect = 20, Tutorial_HeroGacha = 21, StageSelectPanel = 22,
    GachaTempPanel = 23, CheatPanel = 24,
}

public enum PanelState { Show = 0, OpenAni = 1, CloseAni = 2, Hide = 3 }

public enum PanelType { None = 0, Page = 1, SubPage = 2, Popup = 3 }

public enum PanelRoot { Bottom = 0, Mibble = 1, Top = 2 }

public enum GOTag
{
    Undefined = 0, Player = 1, Peasant = 2, Follower = 3, Enemy = 4, Path = 5, Structure = 6, Projectile = 7,
    StructurePart = 8, PathCanvas = 9,
}

public enum ObjType { Start = 0, Peasant = 1, Enemy = 2, Path = 3, Structure = 4 }

public enum StructureType
{
    None = 0, Start = 1, Castle = 2, Destructible = 3, Indestructible = 4, Temple = 5, Forge = 6, Treasure = 7,
    Grail = 8, Star = 9, Switch = 10, SwitchOnce = 11, Spike = 12, LaserSwitch = 13, Laser = 14, GateSwitch = 15,
    Gate = 16, Flame = 17, Shot = 18, Wizard = 19,
}

public enum SSCollideType { None = 0, Dmg = 1, DmgImmed = 2, KO = 3, Bless = 4, Gold = 5, Switch = 6, Star = 7, Grail = 8 }

public enum SSReactType { None = 0, Destructible = 1, Indestructible = 2, Usable = 3, Toggle = 4, Toggle2 = 5 }

public enum SSState { Inactive = 0, Active = 1 }

/// <summary>A structure's animations; the member count sizes a structure's list of animation names.</summary>
public enum SSAnim { Idle = 0, Break = 1, Get = 2, On = 3, Off = 4, Attack = 5, IdleAlt = 6, Alt1 = 7, Alt2 = 8 }

public enum SSPart { None = 0, Dmg = 1, DmgImmed = 2, KO = 3 }

public enum UnitColor { None = 0, B = 1, R = 2, Y = 3, G = 4 }

public enum CharacterType { None = 0, Hero = 1, Enemy = 2, Peasant = 3, Soldier = 4, GoldPorter = 5, GrailPorter = 6 }

public enum UnitState { Start = 0, Walk = 1, Battle = 2, Stop = 3 }

public enum UnitDir { None = 0, SW = 1, SE = 2, NW = 3, NE = 4 }

public enum AtkType { None = 0, Melee = 1, Ranged = 2 }

/// <summary>A hero's ability kind; read from sheet text without regard to case.</summary>
[TextIgnoresCase]
public enum HeroAbility
{
    None = 0, ObjectImmune = 1, AtkTypeImmune = 2, ProtectFromArrow = 3, FirstAttack = 4,
    AddFirstAttackDamageCastle = 5, AddFirstAttackDamageSize = 6, AddFirstAttackDamageSpecies = 7,
    AddDamageFlying = 8, StealthAttack = 9, AddDamageObject = 10, AddDamageSize = 11, AddDamageSpecies = 12,
    ShortPoolJump = 13, TurnSpeciesToArmy = 14,
}

public enum MonAbility { None = 0, Flying = 1 }

public enum JiggleState { NoMove = 0, MoveOut = 1, MoveIn = 2 }

public enum StageSpeed { Normal = 0, TwoTimes = 1, Half = 2, Self = 3 }

public enum SubmissionType
{
    NONE = 0, ARMYCOUNT = 1, BREAKOBJECT = 2, GETOBJECT = 3, GETARMY = 4, HEROGETARMY = 5, HEROARMYCOUNT = 6,
    MOBKILL = 7, HEROMOBKILL = 8, HEROSURVIVAL = 9, HEROALLALIVE = 10,
}

/// <summary>Hero class; the keys of the hero deck. There is no member 0.</summary>
public enum HeroType { Lancer = 1, Knight = 2, Spearman = 3, Archer = 4, Cleric = 5, Wizard = 6 }

public enum BuffType { NONE = 0, Barrier = 1, StartArmy = 2 }

/// <summary>The three buff offers. There is no member 0.</summary>
public enum BuffIndex { BuffAd = 1, BuffAdFail = 2, BuffGold = 3 }

/// <summary>The sprite atlases; the member name is the atlas's name.</summary>
public enum AtlasName { flag = 0, HeroIcon = 1, MonsterIcon = 2, ObjectIcon = 3, simbol = 4, UILobby = 5, SoldierIcon = 6, ShopIcon = 7 }

/// <summary>Stored-preference keys; the member name is the key text.</summary>
public enum PPref { Vibration = 0, Sound = 1, FailTip = 2 }
