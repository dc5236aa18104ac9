namespace HotBag.Engine.Platform.Sdk;

/// <summary>
/// The store SDK's anti-addiction kit. It checks the player's age status with its own prompt and delivers every
/// result through the callbacks given at <see cref="Init"/>, on the game's main thread.
/// </summary>
public interface IAntiAddictionKit
{
    void Init(string gameIdentifier, bool playTimeLimit, bool paymentLimit, bool showSwitchAccount, Action<AntiAddictionResult> onResult, Action<string> onError);

    void Startup(bool useStoreLogin, string userIdentifier);

    void EnterGame();

    void Logout();

    int CurrentUserAgeLimit();
}
