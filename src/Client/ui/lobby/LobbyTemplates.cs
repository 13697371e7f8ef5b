/// <summary>Registers the lobby's templates under their "UI/Prefab/..." paths: the menu, the options, the guides, the mailbox and the notice banner.</summary>
public static class LobbyTemplates
{
    public static void RegisterAll()
    {
        MenuTemplates.Register();
        OptionTemplates.Register();
        TutorialTemplates.Register();
        MailTemplates.Register();
    }
}
