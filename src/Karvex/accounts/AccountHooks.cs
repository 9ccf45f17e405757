using System.Text.Json.Nodes;

namespace Karvex;

/// <summary>The start-up's account steps, filled in here.</summary>
public sealed partial class Engine
{
    /// <summary>The weekly countdown's refresh: the user fetch.</summary>
    partial void UserFetchHook() => userAPI();

    /// <summary>The start screen's guest button: the login request for the stored name.</summary>
    partial void SendLoginRequestHook(string name) => SendLoginRequest(name);
}

/// <summary>The profile's account step: the save-login request after an invite reward.</summary>
public sealed partial class PlayerInfoController
{
    static partial void SendSaveLoginRequestHook(string name) => Engine.share?.SendSaveLoginRequest(name);

    /// <summary>A profile that uses its own photo sends it again with every server record.</summary>
    static partial void StartAvatarUploadHook() => Engine.share?.UploadPhoto();
}
