namespace Tennis.Game.Backend;

/// <summary>Who the application is to the backend and the store.</summary>
public static class AppIdentity
{
    /// <summary>The application identifier, sent as "packageName".</summary>
    public const string ApplicationIdentifier = "org.tennis.desktop";
}
