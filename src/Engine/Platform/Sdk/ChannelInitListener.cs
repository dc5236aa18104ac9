namespace HotBag.Engine.Platform.Sdk;

/// <summary>Told when the channel platform's start-up has finished, on a thread of the platform's choosing.</summary>
public abstract class ChannelInitListener
{
    public virtual void OnInitFinished()
    {
    }
}
