/*
 * Checks that the static screen state reports size changes once, and derives orientation and safe
 * area from the size. Since that state is shared, it is reset before and after, and the handler is
 * removed in a finally block.
 */
using Engine.Rendering;
using UiScreenSize = Engine.UI.Screen;
using Engine.UI;

namespace Engine.Tests.UI;

public class ScreenTests
{
    [Fact]
    public void Size_orientation_and_safe_area_follow_resizes()
    {
        UiScreenSize.Reset();
        try
        {
            var resizes = new List<(int, int)>();
            void OnResized(int w, int h) => resizes.Add((w, h));
            UiScreenSize.Resized += OnResized;
            try
            {
                // The first size after a reset is expected to raise no event, and neither is the
                // repeated 1280 x 720.
                UiScreenSize.SetSize(540, 960);
                UiScreenSize.SetSize(1280, 720);
                UiScreenSize.SetSize(1280, 720);
            }
            finally
            {
                UiScreenSize.Resized -= OnResized;
            }
            Assert.Equal(new[] { (1280, 720) }, resizes);
            Assert.Equal(ScreenOrientation.Landscape, UiScreenSize.Orientation);
            Assert.Equal(new Rect(0, 0, 1280, 720), UiScreenSize.SafeArea);

            UiScreenSize.SetSize(720, 1280);
            Assert.Equal(ScreenOrientation.Portrait, UiScreenSize.Orientation);
            UiScreenSize.SetSafeArea(new Rect(0, 60, 720, 1180));
            Assert.Equal(new Rect(0, 60, 720, 1180), UiScreenSize.SafeArea);
            // Null drops the custom area, so the full screen is reported again.
            UiScreenSize.SetSafeArea(null);
            Assert.Equal(new Rect(0, 0, 720, 1280), UiScreenSize.SafeArea);
        }
        finally
        {
            UiScreenSize.Reset();
        }
    }
}
