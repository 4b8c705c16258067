namespace Tennis.Engine;

/// <summary>The third-party sign-in providers.</summary>
public enum PlatformSignInProvider
{
    GooglePlayGames,
    Apple,
}

/// <summary>
/// The outcome of a platform sign-in: the provider's user id, display name, e-mail address and the
/// proof of sign-in (Apple: the identity token; Google Play Games: a server authorisation code).
/// </summary>
public sealed record PlatformSignInResult(bool Succeeded, string UserId, string DisplayName, string Email, string Proof, string? Error)
{
    public static PlatformSignInResult Failed(string error) => new(false, "", "", "", "", error);
}

/// <summary>One platform sign-in provider.</summary>
public interface IPlatformSignIn
{
    PlatformSignInProvider Provider { get; }

    /// <summary>False where the provider does not exist; its sign-in button is then hidden.</summary>
    bool IsAvailable { get; }

    void SignIn(Action<PlatformSignInResult> onDone);
}

/// <summary>
/// The platform sign-in stand-in: neither Google Play Games nor Apple sign-in exists on this
/// platform, so the provider reports itself unavailable and a sign-in fails at once.
/// </summary>
public sealed class UnavailablePlatformSignIn(PlatformSignInProvider provider) : IPlatformSignIn
{
    public const string UnavailableText = "this sign-in provider is not available on this platform";

    public PlatformSignInProvider Provider { get; } = provider;

    public bool IsAvailable => false;

    public void SignIn(Action<PlatformSignInResult> onDone) => onDone(PlatformSignInResult.Failed(UnavailableText));

    /// <summary>A provider of a world: a registered <see cref="PlatformSignIns"/> set, else this stand-in.</summary>
    public static IPlatformSignIn For(World world, PlatformSignInProvider provider) =>
        world.GetService<PlatformSignIns>()?.Get(provider) ?? new UnavailablePlatformSignIn(provider);
}

/// <summary>The platform's sign-in providers, registered as a world service where a platform has any.</summary>
public sealed class PlatformSignIns(IEnumerable<IPlatformSignIn> providers)
{
    private readonly Dictionary<PlatformSignInProvider, IPlatformSignIn> _byProvider = providers.ToDictionary(p => p.Provider);

    public IPlatformSignIn Get(PlatformSignInProvider provider) =>
        _byProvider.TryGetValue(provider, out var p) ? p : new UnavailablePlatformSignIn(provider);
}
