namespace Engine.Input;

/// <summary>
/// Something that reports the devices' state: the window, a scripted input file, a test. At the start of every
/// frame's input phase <see cref="Input"/> asks each source in turn, which writes through the feed it is given.
/// </summary>
public interface IInputSource
{
    /// <summary>Writes this frame's state; <paramref name="frame"/> is the frame about to run (1 for the first).</summary>
    void Poll(InputFeed feed, int frame);
}
