namespace Octoblock.Platform.Input;

/// <summary>
/// Drives the primary pointer from code (autoplay, keyboard play): called at the start of every frame,
/// after the host has fed the real pointer; returning true means the driver set the pointer this frame
/// and the real one is ignored.
/// </summary>
public interface IPointerDriver
{
    /// <summary>Sets the pointer for this frame; false leaves the host's pointer as it is.</summary>
    bool Drive(PointerInput pointer);
}
