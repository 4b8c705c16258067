namespace Tennis.Engine;

/// <summary>
/// The mail stand-in of the game's own local backend: no e-mail is sent, the account codes are written
/// to <see cref="CodeFile"/>, and the account window says so. Registered only while the game runs its
/// own backend; a real server sends its codes by mail and none is registered.
/// </summary>
public sealed record StandInCodeMail(string CodeFile)
{
    public static StandInCodeMail? For(World world) => world.GetService<StandInCodeMail>();
}
