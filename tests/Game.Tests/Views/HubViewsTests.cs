/*
 * Checks hub views against a live hub fixture. Each test builds scene objects by hand, assigns the
 * fields of the view, then passes it through `View`, which injects the container and runs two
 * frames so that the view has started before the first assertion. After that the tests change
 * items, skills or a zone's timer through the fixture and read the result from texts, sliders,
 * triggers and active flags. Item and skill changes are asserted without another frame, whereas a
 * timer change needs one. The arrow test stands apart and calls a static placement function.
 */
using System.Numerics;
using _Client_.Scripts.Databases;
using _Client_.Scripts.ECS.Components.Hub;
using _Client_.Scripts.Views.Hub;
using Brivex.ECS.Runtime;
using Brivex.Generated;
using Brivex.Localization.Runtime;
using Engine.Animation;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Game.Tests.Battle;
using Game.Tests.Hub;

namespace Game.Tests.Views;

/// <summary>The hub screen's counters and the views placed on hub objects: generator bar and model, skill zone labels.</summary>
public sealed class HubViewsTests : IDisposable
{
    /// <summary>
    /// With the hub's systems left out, a test can write a zone's timer itself and read what the
    /// views make of exactly that value.
    /// </summary>
    private readonly HubFixture _h = new(withSystems: false);

    /// <summary>
    /// Must be bound before `View` injects. This localization wraps a key in brackets, so an
    /// expected "[Skills/Pistol]" shows that the text went through the service.
    /// </summary>
    public HubViewsTests() => _h.F.Container.Bind<IBxLocalizationService>(new BracketLocalization());

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Fields have to be assigned before this call, because injection and the two frames let the
    /// view start with them. The same instance comes back, which lets `SkillZone` build its result
    /// in one expression.
    /// </summary>
    private T View<T>(T view, SceneObject obj) where T : SceneComponent
    {
        _h.F.Container.Inject(obj, includeInactive: true);
        _h.Steps(2);
        return view;
    }

    [Fact]
    public void A_counter_shows_its_items_count_formatted_follows_only_its_own_item_and_stops_once_destroyed()
    {
        var obj = new SceneObject("Counter", _h.F.Scene);
        var text = obj.AddComponent<Text>();
        var counter = obj.AddComponent<ScreenItemView>();
        counter.itemTag = BxTags.Items__Cash;
        counter.text = text;
        // Added before the view is injected, so the first assertion covers the count read at start
        // rather than a reaction to a change.
        _h.Items.Add(BxTags.Items__Cash, 1200);
        View(counter, obj);
        Assert.Equal("1,200", text.Content);

        // 1200 + 14300 = 15500, which the counter shortens to "15.5k", while 1200 was written out
        // with a separator. No frame runs in between, so the text has to change during the call
        // itself.
        _h.Items.Add(BxTags.Items__Cash, 14300);
        Assert.Equal("15.5k", text.Content);
        // another item's change and unlock leave it alone
        text.Content = "untouched";
        _h.Items.Add(BxTags.Items__Green, 3);
        _h.Items.SetUnlock(BxTags.Items__Green, false);
        Assert.Equal("untouched", text.Content);
        // its own unlock refreshes it
        _h.Items.SetUnlock(BxTags.Items__Cash, true);
        Assert.Equal("15.5k", text.Content);

        // Both kinds of change are raised again after destruction; a handler still attached would
        // be called for a destroyed view, and an error it logged would end up in the list checked
        // below.
        SceneObject.DestroyImmediate(obj);
        _h.Items.Add(BxTags.Items__Cash, 1);
        _h.Items.SetUnlock(BxTags.Items__Cash, true);
        Assert.Empty(_h.F.Errors);
    }

    [Fact]
    public void The_generator_bar_and_model_follow_the_zones_timer_and_a_dead_zone_leaves_them_inert()
    {
        // The holder makes this object an entity carrying the zone component. The arrays are empty
        // because only the craft time, the item tag and the timer matter here.
        var zone = _h.F.Object("Generator", o => BattleFixture.Holder<_GeneratorZone, GeneratorZone>(o, new GeneratorZone
        {
            generateItemTag = BxTags.Items__Cash, craftTime = 10f, spawnTransforms = Array.Empty<Transform>(),
            pickupFromEntity = Array.Empty<Conversion>(),
        }));
        var obj = new SceneObject("Bar", _h.F.Scene, rectTransform: true);
        var slider = obj.AddComponent<Slider>();
        var group = obj.AddComponent<CanvasGroup>();
        var bar = obj.AddComponent<GeneratorBarView>();
        bar.generator = zone.GetComponent<BxEntity>();
        bar.slider = slider;
        bar.canvasGroup = group;
        var model = new SceneObject("Model", _h.F.Scene);
        var animator = model.AddComponent<Animator>();
        // Triggers only, with no transition to consume them, so each frame's trigger stays readable.
        animator.Controller = AnimatorControllerLoader.Parse("""
            { "parameters": [ { "name": "Run", "type": "trigger" }, { "name": "Idle", "type": "trigger" } ],
              "defaultState": "Still", "states": [ { "name": "Still", "clip": { "length": 1, "loop": true } } ] }
            """, "generator.json");
        var animation = model.AddComponent<GeneratorAnimationControllerView>();
        animation.generator = zone.GetComponent<BxEntity>();
        animation.animator = animator;
        View(bar, obj);
        View(animation, model);
        // The slider's maximum comes from the zone's craft time of 10, so its value can be read in
        // seconds.
        Assert.Equal(10f, slider.MaxValue);

        // The timer counts what is left, and the bar shows what has passed: with 4 left of 10 it
        // stands at 6. A timer of 10 also gives 0, but with the bar visible and "Run" set, which
        // tells a craft just begun from an idle generator at 0 or below.
        foreach (var (timer, value, alpha, trigger) in new[] { (0f, 0f, 0f, "Idle"), (4f, 6f, 1f, "Run"), (10f, 0f, 1f, "Run"), (-1f, 0f, 0f, "Idle") })
        {
            _h.Get<GeneratorZone>(zone).timer = timer;
            // Nothing consumes the triggers, so one set in the previous row would survive and make
            // the "both set" check fail.
            animator.ResetTrigger("Run");
            animator.ResetTrigger("Idle");
            _h.Steps(1);
            Assert.True(value == slider.Value && alpha == group.Alpha, $"timer {timer}: bar {slider.Value} at alpha {group.Alpha}");
            Assert.True(animator.GetTrigger(Animator.StringToHash(trigger)), $"timer {timer}: {trigger} not set");
            Assert.False(animator.GetTrigger(Animator.StringToHash(trigger == "Run" ? "Idle" : "Run")), $"timer {timer}: both set");
        }

        // a generator that is not alive when the views start
        var orphan = new SceneObject("Orphan Bar", _h.F.Scene, rectTransform: true);
        var orphanBar = orphan.AddComponent<GeneratorBarView>();
        // The entity component sits on a plain object that no holder turned into an entity, so the
        // view cannot unpack it and reports that when it starts.
        orphanBar.generator = new SceneObject("Not an entity", _h.F.Scene).AddComponent<BxEntity>();
        View(orphanBar, orphan);
        Assert.Contains("Unpack failed", _h.F.Errors);
    }

    /// <summary>
    /// Builds the label hierarchy a skill zone expects and returns the parts the tests inspect. The
    /// view has started but its screen is not shown; callers must call `ShowScreen` before they
    /// expect any text.
    /// </summary>
    private (SkillUpdateZoneView View, Dictionary<string, TextRenderer3D> Texts, SceneObject Container, SceneObject Reward) SkillZone(ActiveSkillType skill)
    {
        var obj = new SceneObject("Labels", _h.F.Scene);
        SceneObject Child(string name)
        {
            var child = new SceneObject(name, _h.F.Scene);
            child.Transform.SetParent(obj.Transform, false);
            return child;
        }
        var container = Child("Levels");
        var texts = new Dictionary<string, TextRenderer3D>();
        foreach (var name in new[] { "Lock", "Label", "Current", "Next", "Max", "Cost" })
        {
            var child = Child(name);
            // Moves the two level texts from the root to the container, so switching the container
            // off hides both at once.
            if (name is "Current" or "Next") child.Transform.SetParent(container.Transform, false);
            texts[name] = child.AddComponent<TextRenderer3D>();
        }
        // Starts switched off, so finding it active later proves that the view turned it on.
        texts["Max"].SceneObject.SetActive(false);
        var reward = Child("Reward");
        var view = obj.AddComponent<SkillUpdateZoneView>();
        view.targetScreen = BxScreens.Screens__Hub;
        view.skillType = skill;
        view.lockLabel = texts["Lock"];
        view.label = texts["Label"];
        view.currentLevel = texts["Current"];
        view.nextLevel = texts["Next"];
        view.container = container;
        view.maxLevelText = texts["Max"];
        view.cost = texts["Cost"];
        view.reward = reward;
        return (View(view, obj), texts, container, reward);
    }

    [Fact]
    public void A_skill_zone_shows_its_levels_from_1_the_cash_left_and_the_video_offer_only_while_cash_falls_short()
    {
        _h.Skills.SetUnlock(ActiveSkillType.Pistol, true);
        // Paid before the view exists: 40 of the 100 for the next level leaves the 60 that the
        // cost label must show.
        _h.Skills.Pay(ActiveSkillType.Pistol, 40);
        var (view, texts, container, reward) = SkillZone(ActiveSkillType.Pistol);
        // nothing before its screen is shown
        Assert.Equal("", texts["Cost"].Text);

        // One short of the remaining 60, so that a single further unit of cash crosses the limit
        // and withdraws the video offer.
        _h.Items.Add(BxTags.Items__Cash, 59);
        view.ShowScreen(BxScreens.Screens__Hub);
        // level index 0 of 5, next level costs 100, 40 paid
        Assert.Equal(("[Skills/Pistol]", "1 lvl", "2 lvl", "60"), (texts["Label"].Text, texts["Current"].Text, texts["Next"].Text, texts["Cost"].Text));
        Assert.True(container.ActiveSelf && !texts["Max"].SceneObject.ActiveSelf && !texts["Lock"].SceneObject.ActiveSelf);
        Assert.True(reward.ActiveSelf, "59 cash of 60 left: the video is offered");
        _h.Items.Add(BxTags.Items__Cash, 1);
        Assert.False(reward.ActiveSelf, "60 cash of 60 left: no video");

        // closed, it ignores changes; shown again, it catches up
        view.CloseScreen(BxScreens.Screens__Hub);
        // Index 4 is the last of the 5 levels. The cash added next is a change that an open zone
        // would react to, yet the cost stays at "60" until the screen is shown again.
        _h.Skills.SetCurrentSkillLevel(ActiveSkillType.Pistol, 4);
        _h.Items.Add(BxTags.Items__Cash, 1);
        Assert.Equal("60", texts["Cost"].Text);
        view.ShowScreen(BxScreens.Screens__Hub);
        Assert.Equal("MAX", texts["Cost"].Text);
        // At the last level the container with both level texts gives way to the maximum text, and
        // no video is offered because there is nothing left to pay for.
        Assert.True(!container.ActiveSelf && texts["Max"].SceneObject.ActiveSelf && !reward.ActiveSelf);
        Assert.Equal("[Skills/Pistol]", texts["Label"].Text);
    }

    [Fact]
    public void A_locked_skills_zone_shows_only_its_lock_label_with_the_skills_name()
    {
        // The lock is set before the zone is built, and the lock text carries the skill's name in
        // place of the ordinary label.
        _h.Skills.SetUnlock(ActiveSkillType.DroneA, false);
        var (view, texts, container, _) = SkillZone(ActiveSkillType.DroneA);
        view.ShowScreen(BxScreens.Screens__Hub);
        Assert.Equal("[Skills/DroneA]", texts["Lock"].Text);
        Assert.True(texts["Lock"].SceneObject.ActiveSelf && !texts["Label"].SceneObject.ActiveSelf && !container.ActiveSelf);
    }

    /// <summary>
    /// x and y are fractions of a 400 x 600 area, and null marks a target that needs no arrow.
    /// Outside, each coordinate is clamped to 0..1 and scaled: (1.2, 0.5) becomes (400, 300). Angle
    /// 0 points up and positive angles turn counter-clockwise, so the right edge gives -pi/2. In
    /// the corner case (-2, -0.3) the bottom edge decides the angle, although x is further out.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, null, null, null)]
    [InlineData(1f, 0.5f, null, null, null)]
    [InlineData(1.2f, 0.5f, 400f, 300f, -MathF.PI / 2)]
    [InlineData(0.3f, -0.3f, 120f, 0f, MathF.PI)]
    [InlineData(-2f, -0.3f, 0f, 0f, MathF.PI)]
    [InlineData(0.5f, 1.5f, 200f, 600f, 0f)]
    [InlineData(-0.5f, 0.25f, 0f, 150f, MathF.PI / 2)]
    public void The_edge_arrow_hides_for_a_target_on_screen_edges_included_and_otherwise_sits_on_the_border_pointing_out(
        float x, float y, float? px, float? py, float? angle)
    {
        var place = NotificationArrowView.Place(new Vector2(x, y), 400f, 600f, out var turn);
        // Compares only whether a place was returned; once this holds, `px` and `py` can be read
        // wherever `at` exists.
        Assert.Equal(px is null, place is null);
        if (place is { } at) Assert.True(Vector2.Distance(new Vector2(px!.Value, py!.Value), at) < 0.01f, $"at {at}");
        if (angle is { } a) Assert.Equal(a, turn, 4);
    }
}
