namespace Tennis.Engine;

/// <summary>
/// A persistent key-value store of small typed values (user settings, progress flags, last choices).
/// Keys are case-sensitive. A value read as a type other than the one it was written with reads as the
/// given default. Every write is kept at once.
/// </summary>
public interface IPreferenceStore
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    void DeleteKey(string key);
    void DeleteAll();
}

/// <summary>
/// Secret texts (saved passwords, tokens) kept apart from the preferences, readable only by the user.
/// Values are never written to the log.
/// </summary>
public interface ICredentialStore
{
    /// <summary>The stored text, or null when none is stored under the key.</summary>
    string? Get(string key);

    void Set(string key, string value);

    /// <summary>Removes the key; false when it was not stored.</summary>
    bool Delete(string key);
}
