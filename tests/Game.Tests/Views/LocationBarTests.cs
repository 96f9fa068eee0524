/*
 * Checks what a LocationProgressBarView draws for a given saved position. The constructor builds a
 * battle with two small locations and a bar assembled by hand from two icons and four cells. The
 * tests then move the saved position with At, call UpdateView and read the result back, mostly
 * through Shown, which turns the whole bar into one line of text. At changes only the saved data,
 * so the bar has to be updated before it is read.
 */
using _Client_.Scripts.Databases;
using _Client_.Scripts.Views.UI;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Game.Tests.Battle;

namespace Game.Tests.Views;

/// <summary>The location bar: which location and level it shows, its cells' colours and boss marks, and its hidden cells.</summary>
public sealed class LocationBarTests : IDisposable
{
    /// <summary>
    /// Shown compares these with exact equality, so they must equal the view's colours to the last
    /// digit. A colour that differs slightly is printed as raw numbers and the comparison fails.
    /// </summary>
    private static readonly Color Completed = new(0f, 1f, 0f, 1f);
    private static readonly Color Current = new(1f, 0.92156863f, 0.015686275f, 1f);
    private static readonly Color Coming = new(1f, 0f, 0f, 1f);

    private readonly BattleFixture _f;
    private readonly LocationProgressBarView _bar;
    private readonly Image _icon;
    private readonly Image _nextIcon;
    /// <summary>
    /// One cell more than the longest location has levels (three), so the last cell is hidden in
    /// every expected text.
    /// </summary>
    private readonly (Image Cell, SceneObject Boss)[] _cells = new (Image, SceneObject)[4];

    public LocationBarTests()
    {
        // Two locations: "City" of three levels with a boss in the last, "Beach" of two with a boss in the first.
        static Location Level(bool boss) => new([new Wave(10f, [new WaveData(null, 0f, boss, 1f, 1, 1, 1)])], []);
        _f = new BattleFixture(new BattleSetup
        {
            Locations = new LocationsDatabase(
            [
                new LocationsGroup("City", null, "Location_1", [Level(false), Level(false), Level(true)]),
                new LocationsGroup("Beach", null, "Location_3", [Level(true), Level(false)]),
            ]),
        });
        var root = new SceneObject("Bar", _f.Scene, rectTransform: true);
        _bar = root.AddComponent<LocationProgressBarView>();
        _icon = Child(root, "Icon").AddComponent<Image>();
        _nextIcon = Child(root, "Next").AddComponent<Image>();
        var elements = new LocationLevelElementView[_cells.Length];
        for (var i = 0; i < _cells.Length; i++)
        {
            var cell = Child(root, $"Cell{i}");
            var boss = Child(cell, "Boss");
            elements[i] = cell.AddComponent<LocationLevelElementView>();
            elements[i].elementImage = cell.AddComponent<Image>();
            elements[i].bossObject = boss;
            _cells[i] = (elements[i].elementImage!, boss);
        }
        _bar.locationIcon = _icon;
        _bar.nextLocationIcon = _nextIcon;
        _bar.locationLevelElements = elements;
        // Icons, cells and boss marks are assigned before the injection and the first two frames,
        // so the view starts with its references in place.
        _f.Container.Inject(root, includeInactive: true);
        _f.Host.RunFrames(2);
    }

    public void Dispose() => _f.Dispose();

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name, parent.Scene!, rectTransform: true);
        child.Transform.SetParent(parent.Transform, false);
        return child;
    }

    /// <summary>
    /// Moves the saved position in the same database the fixture was built with. Nothing is redrawn
    /// until UpdateView is called.
    /// </summary>
    private void At(int location, int level)
    {
        _f.Setup.Locations.currentLocation = location;
        _f.Setup.Locations.currentLevel = level;
    }

    /// <summary>
    /// Gives the two icon names, then one word per cell. A hidden cell is "-" whatever its colour
    /// or boss mark. City at level index 1 reads "done NOW next+boss -": index 0 is behind, index 2
    /// is the boss level and the fourth cell has no level.
    /// </summary>
    private string Shown()
    {
        static string Of(Color c) => c == Completed ? "done" : c == Current ? "NOW" : c == Coming ? "next" : c.ToString();
        var cells = _cells.Select(c => !c.Cell.SceneObject.ActiveSelf ? "-" : Of(c.Cell.Color) + (c.Boss.ActiveSelf ? "+boss" : ""));
        return $"{_icon.Sprite} > {_nextIcon.Sprite}: {string.Join(" ", cells)}";
    }

    [Fact]
    public void It_shows_the_current_level_or_the_next_one_and_wraps_from_the_last_level_of_the_last_location()
    {
        // One bar goes through the rows in turn, so a row also checks that nothing is left over
        // from the row before. With two locations, saved index 3 means 3 % 2 = 1, which is Beach.
        foreach (var (location, level, forNext, expected) in new[]
        {
            (0, 0, false, "Location_1 > Location_3: NOW next next+boss -"),
            (0, 1, false, "Location_1 > Location_3: done NOW next+boss -"),
            (0, 1, true, "Location_1 > Location_3: done done NOW+boss -"),
            // past a location's last level: the next location's first
            (0, 2, true, "Location_3 > Location_1: NOW+boss next - -"),
            (1, 1, false, "Location_3 > Location_1: done+boss NOW - -"),
            // the last level of the last location: the first location's first level, nothing completed
            (1, 1, true, "Location_1 > Location_3: NOW next next+boss -"),
            // the saved index only grows: the fourth location played is the second one again
            (3, 0, false, "Location_3 > Location_1: NOW+boss next - -"),
        })
        {
            At(location, level);
            _bar.UpdateView(forNext);
            Assert.True(expected == Shown(), $"location {location} level {level} next {forNext}: {Shown()}");
        }
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void A_cell_hidden_for_a_short_location_comes_back_for_a_longer_one()
    {
        // Beach has two levels, so the cells at 2 and 3 are hidden. City then needs cell 2 again
        // for its boss level, while cell 3 must stay hidden.
        At(1, 0);
        _bar.UpdateView(false);
        Assert.False(_cells[2].Cell.SceneObject.ActiveSelf);
        At(0, 2);
        _bar.UpdateView(false);
        Assert.Equal("Location_1 > Location_3: done done NOW+boss -", Shown());
        Assert.False(_cells[3].Cell.SceneObject.ActiveSelf);
    }
}
