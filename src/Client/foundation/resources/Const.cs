/*
 * Groups shared constants in nested static classes and holds no state that changes. The one piece
 * of logic, GetHeroTemplateFile, joins a folder to a template name to give a resource path. Inside
 * Const the simple names File and Path mean its nested classes, which hide the System.IO types of
 * the same names.
 */
using System.Numerics;

/// <summary>Fixed names, paths and numbers shared by the battle and the screens.</summary>
public static class Const
{
    public static class InGame
    {
        public const float SPEED_NORMAL = 1.0f;
        public const float SPEED_HALF = 0.5f;
        public const int ISOMETRIC_RANGE_PER_Y_UNIT = -100;
        /// <summary>
        /// Static readonly because a Vector3 cannot be a compile-time constant, so it cannot serve
        /// as a default parameter value.
        /// </summary>
        public static readonly Vector3 JIGGLE_VEC = new(0f, 0f, 0.001f);
        public const int POOL_GROUP_ID = 4001;
    }

    /// <summary>Animation event names.</summary>
    public static class Effect
    {
        /// <summary>
        /// The compiler cannot check these names against the animation data, so renaming an event
        /// there needs the same edit here.
        /// </summary>
        public const string CASTLE_CP_UP_EVENT = "upgrade_01";
        public const string CASTLE_DRAW_END_EVENT = "arrive_01";
        public const string HERO_SHIELD_BUFF = "buff_01";
        public const string HERO_DEL_SHIELD_BUFF = "del_buff_01";
        public const string POOL_DIE_EVENT = "die_water_01";
        public const string START_HERE_EVENT = "start_guide_01";
        public const string START_SPAWN_EVENT = "gen_eff";
    }

    public static class File
    {
        /// <summary>
        /// Folders end in a slash because GetHeroTemplateFile adds the name with no separator: type
        /// 4 gives "Prefabs/Character/Hero/H_archer", and type 9 falls through to
        /// "Prefabs/Character/Hero/H_knight".
        /// </summary>
        public const string HERO_TEMPLATE_FOLDER = "Prefabs/Character/Hero/";
        public const string SOLDIER_TEMPLATE_FOLDER = "Prefabs/Character/Soldier/";
        public const string MONSTER_TEMPLATE_FOLDER = "Prefabs/Character/Monster/";
        public const string HERO_LANCER_TEMPLATE = "H_lancer";
        public const string HERO_KNIGHT_TEMPLATE = "H_knight";
        public const string HERO_SPEARMAN_TEMPLATE = "H_spearman";
        public const string HERO_ARCHER_TEMPLATE = "H_archer";
        public const string HERO_CLERIC_TEMPLATE = "H_cleric";
        public const string HERO_WIZARD_TEMPLATE = "H_wizard";

        /// <summary>The character template of a hero type (1 to 6); any other number gives the knight's.</summary>
        public static string GetHeroTemplateFile(int heroType) => HERO_TEMPLATE_FOLDER + heroType switch
        {
            1 => HERO_LANCER_TEMPLATE,
            2 => HERO_KNIGHT_TEMPLATE,
            3 => HERO_SPEARMAN_TEMPLATE,
            4 => HERO_ARCHER_TEMPLATE,
            5 => HERO_CLERIC_TEMPLATE,
            6 => HERO_WIZARD_TEMPLATE,
            _ => HERO_KNIGHT_TEMPLATE,
        };
    }

    public static class Path
    {
        public const float MIN_DIST_FROM_LAST_POINT = 0.25f;
        public const float POS_Z = -0.1f;
    }

    public static class Shop
    {
        public const string SHOP_SUBSCRIBE_IDX = "T3001";
        /// <summary>
        /// The digits of SHOP_SUBSCRIBE_IDX as a number; the two are separate literals, so change
        /// them together.
        /// </summary>
        public const int SHOP_SUBSCRIBE_IDX_INT = 3001;
    }

    public static class Skill
    {
        public const int JUMP_CHECK_INDEX_DIFF = 3;
    }

    /// <summary>Rows of the Sound sheet.</summary>
    public static class Sound
    {
        public const int BGM_LOBBY = 1;
        public const int BGM_STAGE = 2;
        public const int BGM_MOVE = 3;
        public const int BGM_RESULT = 4;
        public const int CASTLE_PURIFY = 6;
        public const int CASTLE_TOUCH = 48;
        public const int HERO_DIE_GRAVE = 13;
        public const int HERO_QZ = 14;
        public const int SOLDIER_MOVE = 15;
        public const int SOLDIER_DIE = 16;
    }

    public static class Test
    {
        /// <summary>
        /// Equal to InGame.POOL_GROUP_ID but not derived from it, so changing one leaves the other
        /// at 4001.
        /// </summary>
        public const int STRUCTURE_POOL_GROUP_ID = 4001;
    }
}
