/*
 * Drives the UI, gestures, draw lists, gyroscope and textures without a window and checks the
 * state they end in. Apart from the texture test, each test builds its objects inside OwnGame.Run.
 * UI tests place controls in canvas units with Child, turn positions into pixels with Px, queue
 * pointer events on InputState and then run frames, since queued input takes effect only when
 * frames run. Small Behaviour subclasses at the places where they are needed record the callbacks
 * they get, or pass them on. Both units and pixels have their origin at the lower left, with y
 * upwards.
 */
using System.Numerics;
using static Corvana.Engine.Desktop.Tests.TestUi;

namespace Corvana.Engine.Desktop.Tests;

/// <summary>UI and input rules, headless (450×800 screen, 0.6 px per canvas unit), driven through the input queue.</summary>
public sealed class UiTests
{
    private static SceneObject Canvas()
    {
        var c = new SceneObject("Canvas");
        c.AddBehaviour<Canvas>();
        return c;
    }

    /// <summary>
    /// Gesture travel and safe areas are in pixels while rectangles are in canvas units, so a
    /// position must pass through here before it is queued. For example, (100, 50) units become the
    /// pixel (60, 30).
    /// </summary>
    private static Vector2 Px(float canvasX, float canvasY) => new(canvasX * 0.6f, canvasY * 0.6f);

    /// <summary>
    /// Queues the move, press and release together before any frame runs, then runs three frames so
    /// that the click has been handled when the caller reads its counters.
    /// </summary>
    private static void Tap(Game game, Vector2 p)
    {
        var input = InputState.Of(game);
        input.PointerMove(p);
        input.PointerDown(p);
        input.PointerUp(p);
        game.RunFrames(3);
    }

    [Fact]
    public void Disabled_buttons_and_groups_that_are_not_interactable_or_do_not_block_take_no_clicks()
    {
        OwnGame.Run(game =>
        {
            var canvas = Canvas();
            var a = Child(canvas, "A", 0, 0, 200, 100); a.AddBehaviour<Image>(); var ba = a.AddBehaviour<Button>();
            var b = Child(canvas, "B", 300, 0, 200, 100); b.AddBehaviour<Image>(); var bb = b.AddBehaviour<Button>();
            // The group starts at y 300, so its child C covers y 300 to 400 on the canvas. The
            // taps at (100, 350) hit C and nothing else.
            var groupObj = Child(canvas, "Group", 0, 300, 750, 200);
            var group = groupObj.AddBehaviour<CanvasGroup>();
            var c = Child(groupObj, "C", 0, 0, 200, 100); c.AddBehaviour<Image>(); var bc = c.AddBehaviour<Button>();
            game.Step();
            ba.Interactable = false;
            Tap(game, Px(100, 50));
            Tap(game, Px(400, 50));
            Assert.Equal(0, ba.ClickCount);
            Assert.Equal(1, bb.ClickCount);
            Assert.Equal(SelectableState.Disabled, ba.State);

            // The group switches off the button inside it although that button's own Interactable
            // stays true, and turning the group on again is enough to restore it.
            group.Interactable = false;
            Tap(game, Px(100, 350));
            Assert.Equal(0, bc.ClickCount);
            group.Interactable = true;
            Tap(game, Px(100, 350));
            Assert.Equal(1, bc.ClickCount);
            // Not blocking raycasts: taps go through to what lies below (here: nothing).
            group.BlocksRaycasts = false;
            Tap(game, Px(100, 350));
            Assert.Equal(1, bc.ClickCount);
            Assert.False(UiSystem.Of(game).IsPointerOverUi);
            // The top one of overlapping controls takes the tap; listeners can all be removed.
            int heard = 0;
            bb.OnClick.AddListener(() => heard++);
            // The cover has an image but no button. It still takes the tap, because the topmost
            // graphic decides the target and a control beneath it gets nothing.
            var cover = Child(canvas, "Cover", 300, 0, 200, 100); cover.AddBehaviour<Image>();
            Tap(game, Px(400, 50));
            Assert.Equal(1, bb.ClickCount);
            cover.SetActive(false);
            Tap(game, Px(400, 50));
            Assert.Equal(2, bb.ClickCount);
            Assert.Equal(1, heard);
            // Removing listeners silences the callback but not the button: the next tap still
            // raises ClickCount to 3, which the last assertion counts on.
            bb.OnClick.RemoveAllListeners();
            Tap(game, Px(400, 50));
            Assert.Equal(1, heard);
            // Press on a button, release elsewhere: no click.
            var input = InputState.Of(game);
            // The step between press and release lets the button see the press in a frame of its
            // own before the pointer leaves.
            input.PointerMove(Px(400, 50)); input.PointerDown(Px(400, 50));
            game.Step();
            input.PointerMove(Px(700, 700)); input.PointerUp(Px(700, 700));
            game.RunFrames(2);
            // The three clicks are the first tap, the one after the cover was hidden and the one
            // without listeners. The press released elsewhere adds none.
            Assert.Equal(3, bb.ClickCount);
        });
    }

    [Fact]
    public void Dropdown_closes_on_a_tap_outside_without_changing_and_sliders_can_take_whole_numbers()
    {
        OwnGame.Run(game =>
        {
            var canvas = Canvas();
            var d = Child(canvas, "Drop", 100, 800, 400, 88); d.AddBehaviour<Image>();
            var dd = d.AddBehaviour<Dropdown>();
            dd.Options.AddRange([new DropdownOption("One"), new DropdownOption("Two")]);
            int changes = 0;
            dd.OnValueChanged.AddListener(_ => changes++);
            var s = Child(canvas, "Slider", 0, 100, 750, 60); s.AddBehaviour<Image>();
            var slider = s.AddBehaviour<Slider>();
            slider.MinValue = 0; slider.MaxValue = 10; slider.WholeNumbers = true;
            game.Step();
            Tap(game, Px(300, 840));
            Assert.True(dd.IsOpen);
            Tap(game, Px(300, 200)); // outside the list (the blocker covers the slider too)
            Assert.False(dd.IsOpen);
            // Opening the list and dismissing it must not raise OnValueChanged, as no option was
            // chosen.
            Assert.Equal(0, changes);
            Assert.Equal(0f, slider.Value);
            Tap(game, Px(300, 840));
            // The drop-down's lower edge is at 800 and each row is 88 high, so the second row
            // spans 624 to 712 and its middle is 668.
            Tap(game, Px(300, 800 - 88 - 44)); // the second option, just below the drop-down
            Assert.Equal(1, dd.Value);
            Assert.Equal(1, changes);
            // The tap lies at 34% of the slider's width, which is 3.4 on the range 0 to 10 and
            // becomes 3 with whole numbers.
            Tap(game, Px(750 * 0.34f, 130));
            Assert.Equal(3f, slider.Value);
        });
    }

    [Fact]
    public void Swipes_over_controls_need_the_gesture_switch_and_a_disabled_recogniser_sees_nothing()
    {
        OwnGame.Run(game =>
        {
            var canvas = Canvas();
            var panel = Child(canvas, "Panel", 0, 0, 750, 400); panel.AddBehaviour<Image>();
            var swipe = new SceneObject("Swipe").AddBehaviour<SwipeRecognizer>();
            var input = InputState.Of(game);
            // Moves in five equal steps with a frame after each, so the recogniser sees a path
            // over time and not one jump. The press gets its own frame first, which fixes where
            // the drag started.
            void Drag(Vector2 from, Vector2 to)
            {
                input.PointerMove(from); input.PointerDown(from);
                game.Step();
                for (int i = 1; i <= 5; i++) { input.PointerMove(Vector2.Lerp(from, to, i / 5f)); game.Step(); }
                input.PointerUp(to);
                game.RunFrames(2);
            }
            game.Step();
            // Where the press lands decides: the panel covers y 0 to 400, so this drag from y 200
            // belongs to the UI and is not counted until GesturesOverUi is set.
            Drag(Px(600, 200), Px(100, 200)); // starts over the panel
            Assert.Equal(0, swipe.SwipeCount);
            UiSystem.Of(game).GesturesOverUi = true;
            Drag(Px(600, 200), Px(100, 200));
            Assert.Equal(SwipeDirection.Left, swipe.LastDirection);
            Drag(Px(300, 600), Px(300, 1000)); // away from the panel: up
            Assert.Equal(SwipeDirection.Up, swipe.LastDirection);
            Assert.Equal(2, swipe.SwipeCount);
            swipe.SwipeEnabled = false;
            Drag(Px(300, 1000), Px(300, 600));
            Assert.Equal(2, swipe.SwipeCount);
            // Classify is asked directly, without input. A travel of 30 is too short, and 300 is
            // rejected when the second argument is 5 but accepted at 0.2. In the accepted case the
            // larger component wins over the sideways 10.
            Assert.Equal(SwipeDirection.None, swipe.Classify(new Vector2(30, 0), 0.1f));
            Assert.Equal(SwipeDirection.None, swipe.Classify(new Vector2(300, 0), 5f));
            Assert.Equal(SwipeDirection.Down, swipe.Classify(new Vector2(10, -300), 0.2f));
        });
    }

    [Fact]
    public void Wheel_scrolls_down_the_list_and_the_view_keeps_short_content_at_its_top()
    {
        OwnGame.Run(game =>
        {
            var canvas = Canvas();
            var view = Child(canvas, "View", 0, 0, 400, 400); view.AddBehaviour<Image>(); view.AddBehaviour<RectMask>();
            var sv = view.AddBehaviour<ScrollView>();
            var content = new SceneObject("Content");
            content.Transform.SetParent(view.Transform);
            // Anchored and pivoted at the top edge, the content rests at y 0 with its top in line
            // with the view's. A positive y moves it up and brings later content into view.
            content.Rect.AnchorMin = new Vector2(0, 1); content.Rect.AnchorMax = new Vector2(1, 1); content.Rect.Pivot = new Vector2(0.5f, 1);
            content.Rect.SizeDelta = new Vector2(0, 1000);
            sv.Content = content.Rect;
            game.Step();
            InputState.Of(game).Wheel(Px(200, 200), -2);
            game.RunFrames(2);
            // Two notches down move the content 120 units, 60 for each.
            Assert.Equal(120f, content.Rect.AnchoredPosition.Y, 2);
            // Content of 1000 in a view of 400 leaves 600 to scroll. The normalised y runs from 1
            // at the top to 0 at the bottom, so 120 units give 0.8, and setting it to 0 gives the
            // full 600.
            Assert.Equal(1 - 120f / 600f, sv.NormalizedPosition.Y, 3);
            sv.NormalizedPosition = new Vector2(0, 0);
            Assert.Equal(600f, content.Rect.AnchoredPosition.Y, 2);
            // The content is now shorter than the view while its offset is still that of the long
            // list. Clamp must bring it back to the top instead of leaving it scrolled out of
            // sight.
            content.Rect.SizeDelta = new Vector2(0, 100);
            game.Step();
            sv.Clamp();
            Assert.Equal(0f, content.Rect.AnchoredPosition.Y, 2);
        });
    }

    [Fact]
    public void Draw_lists_sort_opaque_near_first_and_transparent_far_first_and_honour_the_culling_mask()
    {
        OwnGame.Run(game =>
        {
            var cam = new SceneObject("Cam").AddBehaviour<Camera>();
            cam.Transform.Position = new Vector3(0, 0, -10);
            MeshRenderer Make(string name, float z, bool transparent, int layer = 0)
            {
                var o = new SceneObject(name) { Layer = layer };
                o.Transform.Position = new Vector3(0, 0, z);
                var r = o.AddBehaviour<MeshRenderer>();
                r.Primitive = PrimitiveType.Cube;
                // Only the alpha of the material's colour differs, and that alone sends a renderer
                // to the transparent list.
                r.Material = new Material(ShaderKind.Unlit, transparent ? new Color(1, 1, 1, 0.5f) : Color.White);
                return r;
            }
            // Made out of order on purpose, so that creation order cannot pass for sorting. From
            // the camera at z -10 the distances are 15, 5 and 10.
            Make("far", 5, false); Make("near", -5, false); Make("mid", 0, false);
            Make("t-near", -3, true); Make("t-far", 8, true); Make("hidden", 0, false, layer: 3);
            // Clears bit 3 and leaves the other layers visible, so the cube on layer 3 must appear
            // in neither list.
            cam.CullingMask = ~(1 << 3);
            var opaque = new List<DrawItem>(); var transparent = new List<DrawItem>();
            RenderSystem.Of(game).BuildDrawLists(cam, opaque, transparent);
            Assert.Equal(["near", "mid", "far"], opaque.Select(i => i.Renderer.Object.Name));
            // Transparent surfaces are drawn far to near because each blends with what is already
            // behind it. Here the distances are 18 and 7.
            Assert.Equal(["t-far", "t-near"], transparent.Select(i => i.Renderer.Object.Name));
        });
    }

    // A built-in sphere that covers few pixels is drawn with fewer faces; near the camera it keeps them all.
    [Theory]
    [InlineData(2f, 768)]     // radius ≈ 90 px in the 800 px view
    [InlineData(8f, 192)]     // ≈ 23 px
    [InlineData(40f, 96)]     // ≈ 5 px
    public void Small_spheres_are_drawn_with_fewer_faces(float distance, int triangles)
    {
        OwnGame.Run(game =>
        {
            var cam = new SceneObject("Cam").AddBehaviour<Camera>();
            var o = new SceneObject("ball");
            o.Transform.Position = new Vector3(0, 0, distance);
            o.Transform.LocalScale = new Vector3(0.6f);
            o.AddBehaviour<MeshRenderer>().Primitive = PrimitiveType.Sphere;
            var opaque = new List<DrawItem>(); var transparent = new List<DrawItem>();
            RenderSystem.Of(game).BuildDrawLists(cam, opaque, transparent);
            // The draw item carries the mesh chosen for this distance, and three indices make one
            // triangle. Only the distance changes between the cases: the size on screen falls in
            // proportion, so four times the distance turns about 90 px into about 23.
            Assert.Equal(triangles, Assert.Single(opaque).Mesh.GetIndices().Length / 3);
        });
    }

    /// <summary>
    /// Writes down the order in which pointer callbacks arrive, so a test can compare a whole
    /// sequence at once.
    /// </summary>
    private sealed class Recorder : Behaviour, IPotentialDragHandler, IPointerEnterHandler, IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
    {
        public readonly List<string> Events = new();
        public void OnPointerEnter(PointerEvent e) => Events.Add("enter");
        public void OnPotentialDrag(PointerEvent e) => Events.Add("potential");
        public void OnPointerExit(PointerEvent e) => Events.Add("exit");
        public void OnBeginDrag(PointerEvent e) => Events.Add("begin");
        /// <summary>
        /// Consecutive drags are folded into one entry, so the log does not depend on the number of
        /// frames. It reads the last entry, so some other event must have been logged before the
        /// first drag.
        /// </summary>
        public void OnDrag(PointerEvent e) { if (Events[^1] != "drag") Events.Add("drag"); }
        public void OnEndDrag(PointerEvent e) => Events.Add("end");
        /// <summary>
        /// Records the object that was pressed, which is the hit graphic and not the parent that
        /// handled the drag.
        /// </summary>
        public void OnDrop(PointerEvent e) => Events.Add("drop:" + e.PressTarget?.Name);
    }

    [Fact]
    public void Hover_drag_and_drop_reach_the_handlers_from_the_hit_object_upwards_and_safe_area_fits()
    {
        OwnGame.Run(game =>
        {
            var canvas = Canvas();
            var source = Child(canvas, "Source", 0, 0, 200, 200);
            var rs = source.AddBehaviour<Recorder>();
            var icon = Child(source, "Icon", 50, 50, 100, 100); icon.AddBehaviour<Image>(); // the hit graphic is a child
            var target = Child(canvas, "Target", 400, 0, 200, 200); target.AddBehaviour<Image>();
            var rt = target.AddBehaviour<Recorder>();
            game.Step();
            var input = InputState.Of(game);
            input.PointerMove(Px(100, 100)); game.Step();
            input.PointerDown(Px(100, 100)); game.Step();
            // Each move is 40 units. The icon ends at x 150, so the first move (140) is still on
            // it and the second (180) has left it. The target is entered at 420, on the eighth
            // move.
            for (int i = 1; i <= 10; i++) { input.PointerMove(Px(100 + 40 * i, 100)); game.Step(); }
            input.PointerUp(Px(500, 100)); game.RunFrames(2);
            // The drag stays with the object it began on, also after the pointer has left it.
            Assert.Equal(["enter", "potential", "begin", "drag", "exit", "drag", "end"], rs.Events);
            // The target hears the pointer enter and the drop, but no drag events, since those
            // stay with the source. The name is Icon because the press hit the child.
            Assert.Equal(["enter", "drop:Icon"], rt.Events);

            game.Device.SafeArea = new Rect(0, 60, 450, 680); // a notch at the top, a bar at the bottom
            var safe = new SceneObject("Safe");
            safe.Transform.SetParent(canvas.Transform);
            safe.AddBehaviour<SafeArea>();
            game.Step();
            var r = safe.Rect.CanvasRect;
            // The safe area is given in pixels and the rectangle in canvas units: 60 px at the
            // bottom become 100 units, and 450 px of width become 750.
            Assert.Equal(100f, r.Y, 2);
            Assert.Equal(680 / 0.6f, r.Height, 2);
            Assert.Equal(750f, r.Width, 2);
        });
    }

    [Fact]
    public void Scene_files_may_give_a_value_before_its_limits_or_options()
    {
        OwnGame.Run(game =>
        {
            // The order of the fields matters here. Value comes before MaxValue, MinValue and
            // Options, so a loader that limited each value as it was read would do so against
            // limits or an empty list that are not yet the final ones.
            const string json = """
                { "format": 1, "objects": [ { "name": "Canvas", "behaviours": [ { "type": "Canvas" } ], "children": [
                  { "name": "S", "behaviours": [ { "type": "Slider", "fields": { "Value": 7, "MaxValue": 10, "MinValue": 2 } } ] },
                  { "name": "D", "behaviours": [ { "type": "Dropdown", "fields": { "Value": 1, "Options": [ { "Text": "a" }, { "Text": "b" } ] } } ] },
                  { "name": "T", "behaviours": [ { "type": "Label", "fields": { "Text": "<b>hi</b>", "FontSize": 40, "Alignment": "MiddleCenter" } } ] }
                ] } ] }
                """;
            SceneBuilder.Build(SceneFile.Parse(json, "inline.json"), game.Scenes.ActiveScene);
            game.Step();
            Assert.Equal(7f, SceneObject.Find("S")!.GetBehaviour<Slider>()!.Value);
            // The share of the range counts from the minimum: (7 - 2) / (10 - 2) = 0.625.
            Assert.Equal(0.625f, SceneObject.Find("S")!.GetBehaviour<Slider>()!.NormalizedValue, 4);
            Assert.Equal("b", SceneObject.Find("D")!.GetBehaviour<Dropdown>()!.Selected!.Text);
            var label = SceneObject.Find("T")!.GetBehaviour<Label>()!;
            // The tags set the style but make no glyphs, so just the two letters of "hi" remain.
            Assert.Equal(2, label.Glyphs.Count);
            Assert.All(label.Glyphs, g => Assert.Equal(FontStyle.Bold, g.Style));
        });
    }

    [Fact]
    public void Buttons_tint_for_hover_and_press_and_labels_fit_their_box_with_auto_size()
    {
        OwnGame.Run(game =>
        {
            var canvas = Canvas();
            var a = Child(canvas, "A", 0, 0, 300, 100);
            var image = a.AddBehaviour<Image>();
            var button = a.AddBehaviour<Button>();
            var t = Child(canvas, "T", 0, 500, 300, 80);
            var label = t.AddBehaviour<Label>();
            label.Text = "A rather long caption that must shrink";
            label.AutoSize = true;
            label.MinSize = 10; label.MaxSize = 60;
            game.Step();
            var input = InputState.Of(game);
            input.PointerMove(Px(100, 50)); game.RunFrames(2);
            Assert.Equal(SelectableState.Highlighted, button.State);
            // The button writes its state colour to Tint, so the checks read that and not the
            // image's Color.
            Assert.Equal(button.HighlightedColor, image.Tint);
            input.PointerDown(Px(100, 50)); game.RunFrames(2);
            Assert.Equal(button.PressedColor, image.Tint);
            // Release and departure are queued together. The pointer is no longer over the button
            // afterwards, so it returns to the normal colour and not to the highlighted one.
            input.PointerUp(Px(100, 50)); input.PointerMove(Px(700, 1000)); game.RunFrames(3);
            Assert.Equal(button.NormalColor, image.Tint);

            float fitted = label.ResolvedSize;
            // An upper bound below MaxSize proves that the text was shrunk and did not simply take
            // the largest size allowed.
            Assert.InRange(fitted, 10f, 59f);
            Assert.True(label.PreferredSize.Y <= 80.01f && label.PreferredSize.X <= 300.01f);
            t.Rect.SizeDelta = new Vector2(750, 300);
            game.Step();
            Assert.True(label.ResolvedSize > fitted);
            label.AutoSize = false;
            label.FontSize = 28;
            // No frame runs in between: with AutoSize off, ResolvedSize follows FontSize at once.
            Assert.Equal(28f, label.ResolvedSize);
        });
    }

    [Fact]
    public void Swipe_gestures_begin_while_moving_report_their_travel_and_respect_direction_and_the_ui_switch()
    {
        OwnGame.Run(game =>
        {
            var canvas = Canvas();
            var panel = Child(canvas, "Panel", 0, 1000, 750, 333); panel.AddBehaviour<Image>();
            var gesture = new SwipeGesture { Direction = SwipeDirections.Any, DirectionThreshold = 1f };
            var log = new List<(GestureState State, Vector2 Start, Vector2 Travel)>();
            // The gesture object is reused and goes on changing, so its state, start and travel
            // are copied into the log at the moment of each call.
            gesture.Updated = (g, touches) => log.Add((g.State, g.StartPosition, g.Travel));
            GestureManager.Of(game).Add(gesture);
            var input = InputState.Of(game);
            // With the default ten steps, the 300 px drags below move 30 px a frame. That is fine
            // enough to see at which travel the gesture begins.
            void Drag(Vector2 from, Vector2 to, int steps = 10)
            {
                input.PointerMove(from); input.PointerDown(from);
                game.Step();
                for (int i = 1; i <= steps; i++) { input.PointerMove(Vector2.Lerp(from, to, i / (float)steps)); game.Step(); }
                input.PointerUp(to);
                game.RunFrames(2);
            }
            game.Step();
            Drag(new Vector2(100, 300), new Vector2(400, 300));
            Assert.Equal(GestureState.Began, log[0].State);
            Assert.Equal(new Vector2(100, 300), log[0].Start);
            Assert.InRange(log[0].Travel.X, 60f, 100f); // recognised as soon as it passed 100 units (60 px)
            Assert.Equal(GestureState.Ended, log[^1].State);
            Assert.Equal(300f, log[^1].Travel.X, 2);
            Assert.Contains(log, e => e.State == GestureState.Changed);
            Assert.Equal(SwipeDirection.Right, gesture.RecognisedDirection);

            log.Clear();
            gesture.Direction = SwipeDirections.Vertical;
            Drag(new Vector2(400, 300), new Vector2(100, 300));
            // A sideways drag against a vertical-only gesture reports one failure, without ever
            // having begun.
            Assert.Equal([GestureState.Failed], log.Select(e => e.State));
            log.Clear();
            Drag(new Vector2(100, 100), new Vector2(100, 130)); // too short
            Assert.Equal([GestureState.Failed], log.Select(e => e.State));

            log.Clear();
            gesture.Direction = SwipeDirections.Any;
            Drag(Px(100, 1100), Px(100, 800)); // starts over the panel
            // A press on the panel is not offered to the gesture at all, so the log lacks even a
            // failure. With UiCompatibility set, the same drag is recognised.
            Assert.Empty(log);
            Gestures.UiCompatibility = true;
            Drag(Px(100, 1100), Px(100, 800));
            Assert.Equal(GestureState.Began, log[0].State);
            Assert.Equal(SwipeDirection.Down, gesture.RecognisedDirection);
        });
    }

    /// <summary>
    /// A scroll view that passes a drag to the nearest handler above it when the drag runs along an
    /// axis it does not scroll itself. The direction is judged once, at the beginning, and holds
    /// until the drag ends.
    /// </summary>
    private sealed class RoutingScroll : ScrollView
    {
        /// <summary>
        /// Set in OnBeginDrag and read by the drag and end handlers, so that whoever got the
        /// beginning also gets the rest, even if the pointer changes direction on the way.
        /// </summary>
        private bool _toParent;
        public override void OnPotentialDrag(PointerEvent e)
        {
            // At the press the direction is still unknown, so both the parent's handler and this
            // view are told. The search starts at the parent, because starting at this object
            // would find this view again.
            UiSystem.FindHandler<IPotentialDragHandler>(Object.Parent)?.OnPotentialDrag(e);
            base.OnPotentialDrag(e);
        }
        public override void OnBeginDrag(PointerEvent e)
        {
            var d = e.Position - e.PressPosition;
            // Judged by the total travel since the press. A drag with equal parts sideways and
            // upwards stays with this view, as the comparison is strict.
            _toParent = MathF.Abs(d.X) > MathF.Abs(d.Y) && !Horizontal;
            if (_toParent) UiSystem.FindHandler<IBeginDragHandler>(Object.Parent)?.OnBeginDrag(e);
            else base.OnBeginDrag(e);
        }
        public override void OnDrag(PointerEvent e)
        {
            if (_toParent) UiSystem.FindHandler<IDragHandler>(Object.Parent)?.OnDrag(e);
            else base.OnDrag(e);
        }
        public override void OnEndDrag(PointerEvent e)
        {
            if (_toParent) UiSystem.FindHandler<IEndDragHandler>(Object.Parent)?.OnEndDrag(e);
            else base.OnEndDrag(e);
        }
    }

    [Theory]
    [InlineData("HALVIND FESTIVAL", 0, 1.5f, 28f)]
    [InlineData("A PROJECT WITH A NAME FAR TOO LONG FOR ANY CARD IN THE LIST", 2, 1.5f, 28f)]
    [InlineData("THE LONG NAME OF A PAGE THAT TAKES TWO LINES OR MORE TO SAY", 2, 2f, 48f)]
    public void Letter_spaced_titles_wrap_inside_their_box_and_stop_after_the_line_limit_with_an_ellipsis(string text, int maxLines, float spacing, float size)
    {
        OwnGame.Run(game =>
        {
            var canvas = Canvas();
            var t = Child(canvas, "T", 24, 0, 287, 200);
            var label = t.AddBehaviour<Label>();
            label.Text = text;
            label.FontSize = size;
            label.Style = FontStyle.Bold;
            label.LetterSpacing = spacing;
            label.MaxLines = maxLines;
            game.Step();
            var glyphs = label.Glyphs;
            // Each glyph's width includes the letter spacing after it. That trailing space may
            // pass the right edge, so it is taken off before comparing with the box.
            Assert.All(glyphs, g => Assert.True(g.X >= -0.01f && g.X + g.Width - spacing <= 287.01f, $"'{(char)g.Codepoint}' at {g.X}+{g.Width} leaves the 287-unit box"));
            Assert.True(label.PreferredSize.X <= 287.01f, label.PreferredSize.ToString());
            // Glyphs on one line share the same Top, so the number of distinct values is the
            // number of lines.
            int lines = glyphs.Select(g => g.Top).Distinct().Count();
            // A MaxLines of 0 means no limit: the text may wrap freely but must lose no letter, so
            // all 15 letters of the first case have to be there.
            if (maxLines > 0)
            {
                Assert.True(label.Truncated);
                Assert.Equal(maxLines, lines);
                Assert.Equal(TextLayout.Ellipsis, glyphs[^1].Codepoint);
            }
            else
            {
                Assert.False(label.Truncated);
                Assert.DoesNotContain(glyphs, g => g.Codepoint == TextLayout.Ellipsis);
                Assert.Equal(text.Replace(" ", "").Length, glyphs.Count(g => g.Codepoint != ' '));
            }
        });
    }

    [Fact]
    public void A_scroll_view_subclass_can_hand_sideways_drags_to_its_parents()
    {
        OwnGame.Run(game =>
        {
            var canvas = Canvas();
            var pager = Child(canvas, "Pager", 0, 0, 750, 1000);
            var parent = pager.AddBehaviour<Recorder>();
            var view = Child(pager, "View", 0, 0, 750, 600); view.AddBehaviour<Image>();
            var sv = view.AddBehaviour<RoutingScroll>();
            // Without inertia the content stays where the drag left it, so its position can be
            // checked after the release.
            sv.Inertia = false;
            var content = new SceneObject("Content");
            content.Transform.SetParent(view.Transform);
            content.Rect.AnchorMin = new Vector2(0, 1); content.Rect.AnchorMax = new Vector2(1, 1); content.Rect.Pivot = new Vector2(0.5f, 1);
            content.Rect.SizeDelta = new Vector2(0, 2000);
            sv.Content = content.Rect;
            var input = InputState.Of(game);
            void Drag(Vector2 from, Vector2 to)
            {
                input.PointerMove(from); input.PointerDown(from); game.Step();
                for (int i = 1; i <= 8; i++) { input.PointerMove(Vector2.Lerp(from, to, i / 8f)); game.Step(); }
                input.PointerUp(to); game.RunFrames(2);
            }
            game.Step();
            Drag(Px(600, 300), Px(100, 300));
            // The parent got one complete drag. Its many moves appear as a single entry because
            // Recorder folds them, and the content below stays at 0.
            Assert.Equal(["begin", "drag", "end"], parent.Events.Where(e => e is "begin" or "drag" or "end"));
            Assert.Equal(0f, content.Rect.AnchoredPosition.Y, 2);
            Drag(Px(300, 100), Px(300, 500));
            // The pointer rises 400 units. The range accepts up to 100 less, so the content need
            // not follow the full distance.
            Assert.InRange(content.Rect.AnchoredPosition.Y, 300f, 400f);
            // The count is still the three from the sideways drag, so the upward one stayed with
            // the scroll view.
            Assert.Equal(3, parent.Events.Count(e => e is "begin" or "drag" or "end"));
            Assert.Equal(2, parent.Events.Count(e => e == "potential")); // every press, whichever way it went
        });
    }

    private sealed class LinkOpener : Behaviour, IPointerClickHandler
    {
        public readonly List<string?> Opened = new();
        /// <summary>
        /// Needs a Label on the same object. A tap beside the links adds null, so the list also
        /// shows taps that found nothing.
        /// </summary>
        public void OnPointerClick(PointerEvent e) => Opened.Add(GetBehaviour<Label>()!.FindLinkAt(e.Position));
    }

    [Fact]
    public void Every_click_handler_on_the_tapped_object_hears_the_tap_and_finds_the_link_under_the_pointer()
    {
        OwnGame.Run(game =>
        {
            var canvas = Canvas();
            var o = Child(canvas, "Text", 0, 0, 750, 200);
            var label = o.AddBehaviour<Label>();
            // The label is the only graphic on this object, so it must accept raycasts for a tap
            // to reach the object at all.
            label.RaycastTarget = true;
            label.Text = "<link=\"https://example.org/a\">AAAA</link> and <link=\"https://example.org/b\">BBBB</link>";
            label.FontSize = 40;
            var opener = o.AddBehaviour<LinkOpener>();
            game.Step();
            var glyphs = label.Glyphs;
            // Links are numbered from 0 in the order of the text, so 1 is the second link.
            var b = glyphs.First(g => g.Link == 1);
            var r = o.Rect.CanvasRect;
            // Aims at the middle of the glyph. X counts from the rectangle's left edge and Top
            // upwards from its lower edge, so half the glyph's size is taken off to get below its
            // top.
            Tap(game, Px(r.X + b.X + b.Width / 2, r.Y + b.Top - b.Size / 2));
            Assert.Equal(["https://example.org/b"], opener.Opened);
            // Both the label's own click handling and the added behaviour must have heard the same
            // tap; neither takes it away from the other.
            Assert.Equal("https://example.org/b", label.LastLinkClicked);
            Tap(game, Px(700, 20)); // on the label, off its links
            Assert.Equal(["https://example.org/b", null], opener.Opened);
        });
    }

    private sealed class SizeWatcher : Behaviour, IRectSizeHandler
    {
        public readonly List<Rect> Sizes = new();
        public void OnRectSizeChanged(Rect rect) => Sizes.Add(rect);
    }

    [Fact]
    public void Stacks_place_items_in_order_and_fit_the_list_fitters_size_text_and_size_changes_are_told()
    {
        OwnGame.Run(game =>
        {
            var canvas = Canvas();
            var list = Child(canvas, "List", 0, 0, 600, 10);
            // Child pins to the lower left. Pinning to the top left instead keeps the upper edge
            // in place while the stack changes the height, so the list grows downwards.
            list.Rect.AnchorMin = list.Rect.AnchorMax = new Vector2(0, 1);
            list.Rect.Pivot = new Vector2(0, 1);
            list.Rect.AnchoredPosition = Vector2.Zero;
            var stack = list.AddBehaviour<StackLayout>();
            stack.KeepChildHeights = true;
            stack.Spacing = new Vector2(0, 16); stack.PaddingTop = 32; stack.PaddingSide = 24; stack.PaddingBottom = 8;
            var watcher = list.AddBehaviour<SizeWatcher>();
            var items = new List<SceneObject>();
            for (int i = 0; i < 3; i++)
            {
                var item = Child(list, i.ToString(), 0, 0, 100, 100 + 50 * i);
                item.AddBehaviour<Image>();
                items.Add(item);
            }
            game.RunFrames(2);
            float top = canvas.GetBehaviour<Canvas>()!.Size.Y;
            // The paddings, three heights and two gaps add up to 522, which replaces the starting
            // height of 10.
            Assert.Equal(32 + 100 + 16 + 150 + 16 + 200 + 8, list.Rect.CanvasRect.Height, 2);
            var r0 = items[0].Rect.CanvasRect; var r1 = items[1].Rect.CanvasRect; var r2 = items[2].Rect.CanvasRect;
            Assert.Equal(top - 32, r0.YMax, 2);
            Assert.Equal(r0.YMin - 16, r1.YMax, 2);
            Assert.Equal(r1.YMin - 16, r2.YMax, 2);
            // The items are as wide as the list less the side padding on both sides: 600 - 48 =
            // 552.
            Assert.Equal((24f, 552f), (r0.X, r0.Width));
            Assert.Equal(150f, r1.Height, 2);
            // The number of calls during the first layout is left open. Only the difference from
            // here on is checked.
            int told = watcher.Sizes.Count;
            Assert.True(told >= 1);
            items[1].SetActive(false); // the list closes up and shrinks
            game.RunFrames(2);
            Assert.Equal(r0.YMin - 16, items[2].Rect.CanvasRect.YMax, 2);
            // Hiding the middle item takes off its 150 and one gap, from 522 to 356, and this one
            // change must be told exactly once.
            Assert.Equal(told + 1, watcher.Sizes.Count);
            Assert.Equal(32 + 100 + 16 + 200 + 8, watcher.Sizes[^1].Height, 2);
            game.RunFrames(2);
            Assert.Equal(told + 1, watcher.Sizes.Count); // no change, no call

            var textObj = Child(canvas, "Text", 0, 0, 300, 10);
            var label = textObj.AddBehaviour<Label>();
            label.Text = "A text long enough to need three or more lines at this width";
            textObj.AddBehaviour<LayoutFitter>();
            game.Step();
            // The fitter keeps the width of 300 that the text wraps at and sets only the height,
            // which has to come out above 70 units instead of the initial 10.
            Assert.True(textObj.Rect.CanvasRect.Height > 28 * 2.5f, $"fitted height {textObj.Rect.CanvasRect.Height}");
            Assert.Equal(label.PreferredSize.Y, textObj.Rect.CanvasRect.Height, 1);
        });
    }

    [Fact]
    public void The_canvas_with_the_higher_sort_order_is_on_top_for_hits()
    {
        OwnGame.Run(game =>
        {
            var top = Canvas();
            // This canvas is made first, so its place on top comes from SortOrder and not from
            // being the newer one.
            top.GetBehaviour<Canvas>()!.SortOrder = 5;
            var a = Child(top, "A", 0, 0, 300, 300); a.AddBehaviour<Image>(); var ba = a.AddBehaviour<Button>();
            var below = Canvas();
            var b = Child(below, "B", 0, 0, 300, 300); b.AddBehaviour<Image>(); var bb = b.AddBehaviour<Button>();
            game.Step();
            Tap(game, Px(100, 100));
            Assert.Equal((1, 0), (ba.ClickCount, bb.ClickCount));
            // The other canvas keeps its default order, which lies between 5 and -1, so this
            // change swaps the two and the next tap goes to the other button.
            top.GetBehaviour<Canvas>()!.SortOrder = -1;
            Tap(game, Px(100, 100));
            Assert.Equal((1, 1), (ba.ClickCount, bb.ClickCount));
        });
    }

    [Fact]
    public void The_gyroscope_reports_a_set_attitude_and_its_rate()
    {
        OwnGame.Run(game =>
        {
            var gyro = Input.Gyro;
            Assert.False(gyro.HasSensor);
            Assert.Equal(Quaternion.Identity, gyro.Attitude);
            gyro.Enabled = true;
            game.Step(); // the clock starts with the first frame
            gyro.SetAttitude(Quaternion.Identity);
            game.RunFrames(30); // 0.5 s
            gyro.SetAttitude(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4));
            // The rate is the turn between the two attitudes divided by the game time between
            // them: π/4 over 0.5 s is π/2 radians per second.
            Assert.Equal(MathF.PI / 2, gyro.RotationRate.Y, 3); // 45° in half a second
        });
    }

    [Fact]
    public void Texture_pixels_from_frames_and_from_png_bytes()
    {
        var t = new Texture2D(2, 2);
        int v = t.Version;
        // The array holds four bytes for each pixel. Passing a new width and height resizes the
        // 2×2 texture in place, and the higher Version shows that its content changed.
        t.SetPixels(new byte[4 * 4 * 3], 4, 3);
        Assert.Equal((4, 3), (t.Width, t.Height));
        Assert.True(t.Version > v);
        // Ten bytes do not match the 48 that a 4×3 image needs, so the call throws.
        Assert.Throws<ArgumentException>(() => t.SetPixels(new byte[10], 4, 3));
        Assert.Throws<InvalidDataException>(() => Texture2D.Decode([1, 2, 3, 4], "bad.png"));
        Assert.True(AssetLoaders.CanLoad(typeof(Texture2D)));
        Assert.True(AssetLoaders.CanLoad(typeof(Mesh)));
    }
}
