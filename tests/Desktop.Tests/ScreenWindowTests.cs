/*
 * Runs the desktop program as a separate process, has it save a picture of its window, and judges
 * the screen by sampling pixels. The loading test uses the normal content, while the pop-up test
 * builds its own content folder with an extra scene and graph and runs the program twice, once to
 * see the pop-up and once to press its button. The scene, the graph and the pixel constants
 * describe the same layout, so they have to change together.
 */
using System.Text.RegularExpressions;

namespace Desktop.Tests;

/// <summary>The screens in the window: the loading screen of a real start, and a pop-up with a gradient background
/// that a graph shows through the UI service and the player closes with its button.</summary>
public sealed class ScreenWindowTests
{
    /// <summary>
    /// The button's #FFB347 is (255, 179, 71), which meets all three bounds; the loading bar is
    /// tested with the same range.
    /// </summary>
    private static bool IsOrange((byte R, byte G, byte B, byte A) p) => p.R > 200 && p.G is > 130 and < 210 && p.B < 120;

    [SkippableFact]
    public void A_start_on_a_fresh_data_folder_shows_the_loading_screen_with_its_bar_partly_filled()
    {
        // Without a display the test is reported as skipped, not failed.
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display (DISPLAY is not set)");
        var dir = Directory.CreateTempSubdirectory("loading-window-").FullName;
        try
        {
            // The picture and the data folder both lie under the temporary folder, so the delete
            // in the finally block removes them even when an assertion throws.
            var shot = Path.Combine(dir, "loading.png");
            var (exitCode, output) = WindowSmokeTests.RunDesktop("--frames", "20", "--screenshot", shot, "--data-dir", Path.Combine(dir, "data"));

            Assert.True(exitCode == 0, $"The desktop program exited with {exitCode}:\n{output}");
            var png = PngImage.Load(shot);
            Assert.True(WindowSmokeTests.CountColoursOf(png) > 100, "The loading screen looks blank or flat");
            // The bar lies across the lower part of the window: some of it filled in orange, the rest still dark.
            var barRow = Enumerable.Range(png.Height * 3 / 4, png.Height / 8)
                .First(y => Enumerable.Range(0, png.Width).Any(x => IsOrange(png[x, y])));
            // The search for the bar covers rows from three quarters to seven eighths of the
            // height, 720 to 839 of 960, and First throws when none has orange, so a missing bar
            // fails before this count.
            var filled = Enumerable.Range(0, png.Width).Count(x => IsOrange(png[x, barRow]));
            // At most two thirds of the width may be orange, 360 of 540 pixels, so a fill running
            // across the whole window fails.
            Assert.InRange(filled, 2, png.Width * 2 / 3);
            // The background is a gradient: its top and bottom differ.
            Assert.NotEqual(png[png.Width / 2, 5], png[png.Width / 2, png.Height - 5]);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    // The pop-up's panel is 800 x 900 reference units in the middle of a 1080 x 1920 layout, drawn at half size in the
    // default window; its button is 300 units below the panel's centre.
    private const int PanelCentreX = 270, PanelCentreY = 480;
    /// <summary>
    /// Counted from the bottom of the window, as clicks are: 300 units at half size are 150 pixels,
    /// and 480 - 150 = 330.
    /// </summary>
    private const int ButtonX = 270, ButtonY = 330;

    [SkippableFact]
    public void A_pop_up_with_a_gradient_background_fades_in_and_its_button_closes_it()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display (DISPLAY is not set)");
        var dir = Directory.CreateTempSubdirectory("popup-window-").FullName;
        try
        {
            // The fixture's content is built once and serves both runs.
            var content = FixtureContent(dir);
            var shown = Path.Combine(dir, "shown.png");
            var closed = Path.Combine(dir, "closed.png");
            // This run clicks nothing, so its picture at frame 40 shows the open pop-up. The next
            // one presses at frame 40 and takes its picture at frame 70, which leaves 30 frames
            // for the flow to react and the closing fade to end.
            var (exitCode, output) = WindowSmokeTests.RunDesktop("--content", content, "--scene", "PopUpFixture", "--frames", "40",
                "--screenshot", shown, "--data-dir", Path.Combine(dir, "data"));
            Assert.True(exitCode == 0, $"The desktop program exited with {exitCode}:\n{output}");
            (exitCode, output) = WindowSmokeTests.RunDesktop("--content", content, "--scene", "PopUpFixture", "--frames", "70",
                "--click", $"{ButtonX},{ButtonY},40", "--screenshot", closed, "--data-dir", Path.Combine(dir, "data"));
            Assert.True(exitCode == 0, $"The desktop program exited with {exitCode}:\n{output}");

            var png = PngImage.Load(shown);
            Assert.True(WindowSmokeTests.CountColoursOf(png) > 100, "The pop-up looks blank or flat");
            // Radial: the panel is lighter at its centre than towards its edge.
            var centre = png[PanelCentreX, png.Height - PanelCentreY];
            // The panel covers 400 x 450 pixels, so 180 left and 150 down is still inside it
            // (limits 200 and 225). That is x = 90, clear of the button, which begins at x = 180.
            var edge = png[PanelCentreX - 180, png.Height - PanelCentreY + 150];
            // The gradient's green falls from 209 (#4FD1C5) to 54 (#1A365D), so a drop of 30 shows
            // up well before the outer colour is reached.
            Assert.True(centre.G > edge.G + 30, $"no gradient across the panel: centre {centre}, edge {edge}");
            // Picture rows count from the top, so the button's height of 330 becomes row 960 - 330
            // = 630.
            Assert.True(IsOrange(png[ButtonX, png.Height - ButtonY]), $"no button at ({ButtonX}, {ButtonY}): {png[ButtonX, png.Height - ButtonY]}");

            var after = PngImage.Load(closed);
            // The same pixel was orange in the first run, so its change here shows that the press
            // closed the pop-up.
            Assert.False(IsOrange(after[ButtonX, after.Height - ButtonY]), "the pop-up is still there after its button was pressed");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>The game's content plus a scene with the composition root, a flow that shows the pop-up and closes
    /// it when its button is pressed, and the pop-up itself.</summary>
    private static string FixtureContent(string dir)
    {
        var source = Path.Combine(AppContext.BaseDirectory, "content");
        var target = Path.Combine(dir, "content");
        // The content is copied because other tests read the folder beside the test assembly, and
        // the fixture files must not end up there.
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(target, Path.GetRelativePath(source, file));
            // The enumeration yields files only, so each parent folder has to be made before the
            // copy; creating one that exists does nothing.
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        var context = File.ReadAllText(Path.Combine(source, "scenes", "Context.json"));
        // Takes the key together with its array, so the fixture uses the same databases as the
        // game. The pattern ends at the first closing bracket, so the array must not contain
        // another array.
        var databases = Regex.Match(context, "\"databases\"\\s*:\\s*\\[[^\\]]*\\]").Value;
        // The search text must match the placeholder in PopUpScene to the letter, including the
        // space after the colon.
        File.WriteAllText(Path.Combine(target, "scenes", "PopUpFixture.json"), PopUpScene.Replace("\"DATABASES\": []", databases));
        // The file name, the graph's name and the scene's GraphName are the same word, which is
        // how the flow in the scene refers to this graph.
        File.WriteAllText(Path.Combine(target, "graphs", "PopUpFixture.json"), PopUpFlow);
        return target;
    }

    /// <summary>
    /// Show opens the screen and moves to Wait once its task has succeeded; Wait moves to Close
    /// when the button is clicked; Close has no transitions, so the flow rests there. The screen
    /// and button names must equal those in the ScreenAnimationView and ButtonView of PopUpScene.
    /// </summary>
    private const string PopUpFlow = """
        { "graph": "stateMachine", "name": "PopUpFixture", "states": [
          { "name": "Show", "enter": [ { "task": "ShowScreenActionTask", "_screen": "Popups/Attention", "EndWhenState": true } ],
            "transitions": [ { "to": "Wait", "when": "succeeded" } ] },
          { "name": "Wait", "transitions": [ { "to": "Close", "condition": { "task": "ButtonClickedScreenConditionTask", "Button": "Popups/Attention/Ok" } } ] },
          { "name": "Close", "enter": [ { "task": "CloseScreenActionTask", "_screen": "Popups/Attention" } ] } ] }
        """;

    /// <summary>
    /// The 1080 x 1920 reference resolution is what makes one unit half a pixel in a 540 x 960
    /// window. The panel starts at scale 0.8 and the show animation brings it to 1, so the pixel
    /// constants hold only after that animation. Its target, #Attention/Panel, repeats the object
    /// names and has to follow them when they change.
    /// </summary>
    private const string PopUpScene = """
        { "objects": [
          { "name": "ContextRoot", "components": [ { "type": "ContextRoot", "DATABASES": [] } ] },
          {
            "name": "Attention",
            "rect": {},
            "components": [
              { "type": "Canvas", "_sortingOrder": 10 },
              { "type": "CanvasScaler", "_referenceResolution": [1080, 1920], "_screenMatchMode": "Expand" },
              { "type": "CanvasGroup" },
              { "type": "GraphicRaycaster" },
              {
                "type": "ScreenAnimationView",
                "_screen": { "id": "28330d86-4f47-4ace-852f-b5b46762d214", "name": "Popups/Attention" },
                "showAnimations": [
                  { "type": "FadeTweenScreenAnimation", "time": 0.25, "startValue": 0, "endValue": 1, "easeType": "OutQuad", "useUnscaledTime": true },
                  { "type": "ScaleTweenScreenAnimation", "time": 0.25, "endValue": 1, "easeType": "OutBack", "useUnscaledTime": true, "rectTransform": "#Attention/Panel" }
                ],
                "closeAnimations": [
                  { "type": "FadeTweenScreenAnimation", "time": 0.2, "startValue": 1, "endValue": 0, "easeType": "InQuad", "useUnscaledTime": true }
                ]
              }
            ],
            "children": [
              { "name": "Dim", "rect": { "_anchorMin": [0, 0], "_anchorMax": [1, 1], "_sizeDelta": [0, 0] }, "components": [ { "type": "Image", "_color": [0, 0, 0, 0.6] } ] },
              {
                "name": "Panel",
                "scale": 0.8,
                "rect": { "_sizeDelta": [800, 900] },
                "components": [
                  { "type": "RadialGradient", "_center": [0.5, 0.5], "_radius1": 1, "_radius2": 1,
                    "_gradient": { "colorKeys": [ { "color": "#4FD1C5", "time": 0 }, { "color": "#1A365D", "time": 1 } ], "alphaKeys": [ { "alpha": 1, "time": 0 }, { "alpha": 1, "time": 1 } ] } }
                ],
                "children": [
                  { "name": "Title", "rect": { "_anchorMin": [0, 1], "_anchorMax": [1, 1], "_pivot": [0.5, 1], "_sizeDelta": [0, 160], "_anchoredPosition": [0, -40] },
                    "components": [ { "type": "Text", "_text": "Attention", "_fontSize": 90, "_alignment": "MiddleCenter", "_color": "#FFFFFF", "_raycastTarget": false } ] },
                  { "name": "Ok", "rect": { "_sizeDelta": [360, 130], "_anchoredPosition": [0, -300] },
                    "components": [
                      { "type": "Image", "_color": "#FFB347", "_cornerRadius": 30 },
                      { "type": "Button" },
                      { "type": "ButtonView", "button": { "id": "2f0a4082-3050-4e9e-b65a-4bde8f9bf070", "name": "Popups/Attention/Ok" } }
                    ],
                    "children": [ { "name": "Label", "rect": { "_anchorMin": [0, 0], "_anchorMax": [1, 1], "_sizeDelta": [0, 0] },
                      "components": [ { "type": "Text", "_text": "OK", "_fontSize": 64, "_alignment": "MiddleCenter", "_color": "#3B2559", "_raycastTarget": false } ] } ] }
                ]
              }
            ]
          },
          // After the pop-up: views register as they are injected, in scene order, and the flow's first request needs it.
          { "name": "Flow", "components": [ { "type": "StateMachineOwner", "GraphName": "PopUpFixture", "StartOnStart": false }, { "type": "BxGraphOwnerView" } ] }
        ] }
        """;
}
