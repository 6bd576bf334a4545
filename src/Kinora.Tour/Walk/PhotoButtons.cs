/*
 * Builds the photo controls on the caller's canvas and hands them to a ScreenShotController added
 * to that same canvas. The photo button starts TakeScreenshot, while Share and Close sit inside
 * the preview and call ShareScreenshot and CancelScreenshot. Caption and preview start inactive,
 * and nothing here shows them again: the controller gets both objects for that.
 */
using System.Numerics;
using Kinora.Engine;
using Kinora.Engine.UI;
using Kinora.Experience;
using Kinora.Tour.Placement;

namespace Kinora.Tour.Walk;

/// <summary>
/// The photo button of a character's scene and the preview it opens, with share and close. The controls themselves
/// stay out of the picture; a caption with the character's name goes into it.
/// </summary>
public static class PhotoButtons
{
    public static ScreenShotController Build(Canvas canvas, string caption, SceneObject[] omit)
    {
        var photo = UiFactory.CreateButton(canvas.Transform, "Photo", "Photo", new Vector2(120, 44));
        // Both anchors are the bottom right corner, so the offsets alone give the size: 120 by 44,
        // 16 in from the right edge and 110 up.
        photo.RectTransform.SetAnchors(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-136, 110), new Vector2(-16, 154));

        var frame = TourUi.Label(canvas.Transform, "Caption", $"Kinora  |  {caption}", 22, TextAnchor.MiddleCenter);
        frame.RectTransform.SetAnchors(new Vector2(0, 0.9f), new Vector2(1, 0.96f));
        frame.SceneObject.SetActive(false);

        var preview = UiFactory.CreateImage(canvas.Transform, "Preview", new Color(0, 0, 0, 0.85f));
        UiFactory.Stretch(preview.RectTransform);
        var picture = UiFactory.CreateRawImage(preview.Transform, "Picture", null);
        picture.RectTransform.SetAnchors(new Vector2(0.1f, 0.22f), new Vector2(0.9f, 0.88f));
        var share = UiFactory.CreateButton(preview.Transform, "Share", "Share", new Vector2(150, 48));
        // Share and Close hang from one anchor point: offsets -160 to -10 and 10 to 160 make each
        // 150 wide with a gap of 20 between.
        share.RectTransform.SetAnchors(new Vector2(0.5f, 0.12f), new Vector2(0.5f, 0.12f), new Vector2(-160, -24), new Vector2(-10, 24));
        var close = UiFactory.CreateButton(preview.Transform, "Close", "Close", new Vector2(150, 48));
        close.RectTransform.SetAnchors(new Vector2(0.5f, 0.12f), new Vector2(0.5f, 0.12f), new Vector2(10, -24), new Vector2(160, 24));
        preview.SceneObject.SetActive(false);

        var controller = canvas.SceneObject.AddComponent<ScreenShotController>();
        controller.m_Screenshot = picture;
        controller.m_ScreenshotContainer = preview.SceneObject;
        controller.m_IncludeInScreenshot = [frame.SceneObject];
        // The caller's own controls join the photo button here; a control missing from omit is not
        // on the controller's list.
        controller.m_OmitFromScreenshot = [photo.SceneObject, .. omit];
        photo.OnClick.AddListener(controller.TakeScreenshot);
        share.OnClick.AddListener(controller.ShareScreenshot);
        close.OnClick.AddListener(controller.CancelScreenshot);
        return controller;
    }
}
