using HotBag.Launcher.Platform;

namespace hotfix.Flow;

/// <summary>
/// The platform's checks before the title may be used, by distribution channel: the Lumet store (1) starts its
/// SDK, signs the player in and runs its anti-addiction check, which must answer 500; the Zeppa game box (3)
/// runs its anti-addiction service, which answers 100; the Orvane channel platform (4) starts after asking for
/// the storage permission and answers 0. Any other channel has no checks.
/// </summary>
public sealed class Login
{
    public const int Lumet = 1;
    public const int Zeppa = 3;
    public const int Orvane = 4;
    public const int MayPlay = 500;

    private readonly int _channel;
    private readonly SDKBase? _sdk;

    public Login(int channel, SDKBase? sdk)
    {
        _channel = channel;
        _sdk = sdk;
    }

    public bool Ready { get; private set; }

    /// <summary>The step failed in a way the player can try again (a cancelled sign-in, a closed age check).</summary>
    public bool CanRetry { get; private set; }

    /// <summary>What the title's status line says.</summary>
    public string Status { get; private set; } = string.Empty;

    /// <summary>The store account's id once signed in; empty otherwise.</summary>
    public string UserId { get; private set; } = string.Empty;

    public void Begin()
    {
        CanRetry = false;
        Ready = false;
        if (_sdk is null || _channel is not (Lumet or Zeppa or Orvane))
        {
            Finish("桌面版，无需登录  Desktop: no sign-in needed");
            return;
        }

        switch (_channel)
        {
            case Lumet:
                Status = "正在连接商店…  Connecting to the store…";
                _sdk.init();
                break;
            case Zeppa:
                Status = "正在进行防沉迷检查…  Checking the player's age…";
                _sdk.FCMStartup();
                break;
            default:
                Status = "正在启动渠道平台…  Starting the channel platform…";
                _sdk.FCMinit(string.Empty);
                break;
        }
    }

    /// <summary>Takes one report of hotfix.SDK; returns true when it belonged to the sign-in.</summary>
    public bool Take(string method, object? value)
    {
        switch (method)
        {
            case "init" when _channel == Lumet && !Ready:
                Status = "正在登录商店账号…  Signing in to the store…";
                _sdk!.login();
                return true;
            case "login" when _channel == Lumet && !Ready:
                UserId = value as string ?? string.Empty;
                if (UserId.Length == 0)
                {
                    Fail("登录没有完成，请重试。  The sign-in did not finish; try again.");
                }
                else
                {
                    Status = "正在进行防沉迷检查…  Checking the player's age…";
                    _sdk!.FCMStartup();
                }

                return true;
            case "antiAddictionCallbackData" when value is int code:
                Answer(code);
                return true;
            case "ZEPPAFCMonFcm" when value is int code && (_channel == Zeppa ? code == 100 : code == 0):
                Finish("已通过防沉迷检查  Age check passed");
                return true;
            default:
                return false;
        }
    }

    public void Retry()
    {
        if (!CanRetry)
        {
            return;
        }

        if (_channel == Lumet && UserId.Length > 0)
        {
            CanRetry = false;
            Status = "正在进行防沉迷检查…  Checking the player's age…";
            _sdk!.FCMStartup();
        }
        else
        {
            Begin();
        }
    }

    private void Answer(int code)
    {
        switch (code)
        {
            case MayPlay:
                Finish($"已登录：{UserId}  Signed in");
                break;
            case 1030:
                Block("今天的游戏时间已经用完了。  Today's play time is used up.");
                break;
            case 1050:
                Block("现在这个时段未成年人不能游戏。  Minors may not play at this hour.");
                break;
            case 9002:
                Fail("实名认证已关闭，请重试。  The age check was closed; try again.");
                break;
            default:
                Fail("防沉迷检查没有通过，请重试。  The age check did not pass; try again.");
                break;
        }
    }

    private void Finish(string status)
    {
        Ready = true;
        CanRetry = false;
        Status = status;
    }

    private void Fail(string status)
    {
        CanRetry = true;
        Status = status;
    }

    private void Block(string status)
    {
        CanRetry = false;
        Status = status;
    }
}
