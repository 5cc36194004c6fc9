namespace Stepwise.Engine.Input;

/// <summary>Where input comes from: the backend's window, or a script in headless tests.</summary>
public interface IInputSource
{
    /// <summary>Writes the devices' current state into <paramref name="frame"/>; called once at the start of every frame.</summary>
    void Poll(InputFrame frame);
}
