namespace Kinora.Engine.UI;

/// <summary>The enabled canvases and event systems of one engine.</summary>
public sealed class UiRegistry
{
    public ActiveList<Canvas> Canvases { get; } = new();
    public ActiveList<EventSystem> EventSystems { get; } = new();

    /// <summary>The open drop-down list, drawn and hit above everything; at most one at a time.</summary>
    public Dropdown? ExpandedDropdown { get; internal set; }

    public static UiRegistry Current => EngineLocal<UiRegistry>.Current;
}
