using Quillon.Engine;

namespace Quillon.Login;

/// <summary>
/// The operations a login channel offers a game module. A channel derives from it; the channel's token, user
/// id and MAC key are credentials that the channel keeps here for the game and never logs.
/// </summary>
public abstract class SDKBase
{
    /// <summary>Makes a channel.</summary>
    protected SDKBase()
    {
    }

    /// <summary>The channel's token (a credential).</summary>
    public string? SDKToken { get; set; }

    /// <summary>The channel's user id.</summary>
    public string? SDKUid { get; set; }

    /// <summary>The channel's MAC key (a credential).</summary>
    public string? SDKmacKey { get; set; }

    /// <summary>The channel's age-limit text.</summary>
    public string? ageLimit { get; set; }

    /// <summary>Sets the channel up, then calls <paramref name="initFinish"/>.</summary>
    public abstract void Init(Action initFinish);

    /// <summary>Signs the player in.</summary>
    public abstract void Login();

    /// <summary>Signs the player out.</summary>
    public abstract void Logout();

    /// <summary>Runs the channel's real-name check.</summary>
    public abstract void RealName();

    /// <summary>Shows the channel's privacy terms.</summary>
    public abstract void ShowPrivacy();

    /// <summary>Sets the callback told of each sign-in's outcome and its form; the base does nothing.</summary>
    public virtual void BindEvent(Action<bool, WebForm> loginFinish)
    {
    }
}
