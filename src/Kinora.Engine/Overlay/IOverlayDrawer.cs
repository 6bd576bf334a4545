namespace Kinora.Engine;

/// <summary>A component that draws overlay boxes and labels; called once per drawn frame while it is enabled.</summary>
public interface IOverlayDrawer
{
    void OnOverlay();
}
