using Engine.Serialization;

namespace Game.Online;

/// <summary>The player's account identity: the login record the profile keeps.</summary>
public struct PlayerCookie
{
    [SerializeField] private long playerId;
    [SerializeField] private string avatarName;
    [SerializeField] private string playerUserName;
    [SerializeField] private string playerPassword;
    [SerializeField] private string sessionToken;

    public readonly long PlayerId => playerId;

    public readonly string AvatarName => avatarName ?? "";

    public readonly string PlayerUserName => playerUserName ?? "";

    public readonly string PlayerPassword => playerPassword ?? "";

    public readonly string SessionToken => sessionToken ?? "";

    public readonly bool IsValid => playerId >= 1;

    public void SetAvatarName(string name) => avatarName = name ?? "";

    public void SetSession(string session) => sessionToken = session ?? "";

    public void SetUser(string email, string password)
    {
        playerUserName = email ?? "";
        playerPassword = password ?? "";
    }

    public void SetId(long id) => playerId = id;

    public void Clear()
    {
        playerId = 0;
        avatarName = "";
        playerUserName = "";
        playerPassword = "";
        sessionToken = "";
    }
}
