/*
 * Runs one endless frame task from Start that rebuilds the whole text from SessionLogger's items
 * on each pass, so nothing is carried over between refreshes.
 */
using System.Collections;
using System.Text;
using Kinora.Engine;
using Kinora.Engine.UI;
using Kinora.Shared;

namespace Kinora.Diagnostics;

/// <summary>Shows the last lines of the session log in a scroll view, refreshed once a second.</summary>
public class DebugLogVisualiser : Component
{
    public const int ShownLines = 50;

    public Text? m_Text;
    [NotSerialized] private readonly StringBuilder _text = new();

    protected override void Start() => StartTask(Refresh());

    private IEnumerator Refresh()
    {
        while (true)
        {
            UpdateLog();
            yield return new WaitSeconds(1);
        }
    }

    public void UpdateLog()
    {
        // The task outlives the text element, so each pass checks it again.
        if (!m_Text.IsAlive()) return;
        m_Text!.Value = "";
        if (GetComponent<ScrollRect>() is { } scroll) scroll.VerticalNormalizedPosition = 0;
        _text.Clear();
        // With 120 items the first 70 are skipped; without a log the text stays empty.
        if (SessionLogger.Log is { } log)
            foreach (var line in MiscExtensions.TakeLast(log.m_LogItems, ShownLines)) _text.Append(line).Append('\n');
        m_Text.Value = _text.ToString();
    }
}
