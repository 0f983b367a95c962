/*
 * Holds the login identity as a mutable struct: the setters store empty strings for null, and the
 * getters do the same for fields left null by default or deserialization. Being a value type, it
 * is copied on assignment, so a setter changes only the copy it is called on.
 */
namespace Game.Online;

/// <summary>The account identity: the server sends it on authentication and the profile keeps it as the login record.</summary>
public struct PlayerCookie
{
    public long playerId;
    public string avatarName;
    public string playerUserName;
    public string playerPassword;
    public string sessionToken;

    public readonly long PlayerId => playerId;
    public readonly string AvatarName => avatarName ?? string.Empty;
    public readonly string PlayerUserName => playerUserName ?? string.Empty;
    public readonly string PlayerPassword => playerPassword ?? string.Empty;
    public readonly string SessionToken => sessionToken ?? string.Empty;
    public readonly bool IsValid => playerId >= 1;

    public void SetAvatarName(string name) => avatarName = name ?? string.Empty;

    public void SetSession(string token) => sessionToken = token ?? string.Empty;

    public void SetUser(string email, string password)
    {
        playerUserName = email ?? string.Empty;
        playerPassword = password ?? string.Empty;
    }

    public void SetId(long id) => playerId = id;

    /// <summary>
    /// Id 0 also makes IsValid false, since valid ids start at 1.
    /// </summary>
    public void Clear()
    {
        playerId = 0;
        avatarName = string.Empty;
        playerUserName = string.Empty;
        playerPassword = string.Empty;
        sessionToken = string.Empty;
    }
}
