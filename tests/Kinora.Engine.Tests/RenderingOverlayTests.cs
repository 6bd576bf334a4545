/*
 * Checks how Overlay.RecordFrame collects draw commands from enabled IOverlayDrawer components,
 * how it carries on past one that throws, and that drawing outside OnOverlay is refused. The
 * nested Panel is the test drawer: it issues one box and one label per frame, so each enabled
 * panel that does not fail adds two commands.
 */
using Kinora.Engine;

namespace Kinora.Engine.Tests;

public sealed class RenderingOverlayTests : HostedTest
{
    private sealed class Panel : Component, IOverlayDrawer
    {
        public string Label = "";
        public bool Fail;

        public void OnOverlay()
        {
            if (Fail) throw new InvalidOperationException("broken panel");
            // Positions count from the right edge. The tests expect x = 330 here, which means a
            // screen 540 wide: 540 - 210 = 330, and the label sits at 540 - 200 = 340.
            Overlay.Box(new Rect(Screen.Width - 210, 10, 200, 330));
            Overlay.Label(new Rect(Screen.Width - 200, 20, 190, 20), Label, OverlayStyle.BoldWhite);
        }
    }

    [Fact]
    public void Each_frame_records_the_boxes_and_labels_of_enabled_drawers_in_hierarchy_order()
    {
        var first = new SceneObject("A").AddComponent<Panel>();
        first.Label = "Sequence ";
        var second = new SceneObject("B").AddComponent<Panel>();
        second.Label = "Other";
        var off = new SceneObject("C").AddComponent<Panel>();
        off.Enabled = false;

        var commands = Overlay.RecordFrame();

        // Two enabled panels give two commands each, so index 3 is the second panel's label; the
        // disabled panel adds none.
        Assert.Equal(4, commands.Count);
        Assert.Equal(new OverlayCommand(OverlayCommandKind.Box, new Rect(330, 10, 200, 330), "", OverlayStyle.Default), commands[0]);
        Assert.Equal(new OverlayCommand(OverlayCommandKind.Label, new Rect(340, 20, 190, 20), "Sequence ", OverlayStyle.BoldWhite), commands[1]);
        Assert.Equal("Other", commands[3].Text);
    }

    [Fact]
    public void A_failing_drawer_is_logged_and_the_others_still_draw()
    {
        new SceneObject("A").AddComponent<Panel>().Fail = true;
        new SceneObject("B").AddComponent<Panel>().Label = "ok";

        var commands = Overlay.RecordFrame();

        Assert.Equal("ok", commands[^1].Text);
        Assert.Contains(Host.LogLines, l => l.Level == LogLevel.Error && l.Text.Contains("broken panel"));
    }

    [Fact]
    public void Drawing_outside_a_drawer_is_refused()
    {
        Assert.Throws<InvalidOperationException>(() => Overlay.Label(new Rect(0, 0, 10, 10), "stray"));
    }
}
