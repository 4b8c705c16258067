namespace Tennis.Server;

/// <summary>What went wrong with a file while the backend started, and what it did about it.</summary>
public enum StartupProblemKind
{
    /// <summary>The database could not be read as one; it was moved aside and a fresh one is used.</summary>
    DamagedDatabase,

    /// <summary>The data folder cannot be written; the store is held in memory for this run.</summary>
    UnwritableFolder,

    /// <summary>The database was written by a newer version; it is left untouched and the store is held in memory for this run.</summary>
    NewerDatabase,

    /// <summary>A data sheet could not be read; it was left out.</summary>
    DamagedSheet,
}

/// <param name="Path">The file (or, for <see cref="StartupProblemKind.UnwritableFolder"/>, the folder) concerned.</param>
/// <param name="Detail">What was found, in a few words.</param>
/// <param name="MovedTo">Where a damaged file was moved; null when it stayed in place.</param>
public sealed record StartupProblem(StartupProblemKind Kind, string Path, string Detail, string? MovedTo = null);

/// <summary>The backend cannot start: a file it cannot do without is damaged or its folder is unusable. The message says which.</summary>
public sealed class BackendStartException : Exception
{
    public BackendStartException(string path, string message, Exception? inner = null) : base(message, inner) => Path = path;

    /// <summary>The file or folder that stopped the start.</summary>
    public string Path { get; }
}
