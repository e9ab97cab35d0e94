#!/usr/bin/env python3
"""Writes content/scenes/Workshop.json, the scene of the Workshop sample project (python3 content/workshop/workshop_scene.py).

A 3D scene without targets: a ground, tappable spheres that split, two placed screens that switch on and off,
a spring-back slider that drives a windmill, floating and spinning cubes, a waving flag, an atlas die, a building
that flies in, stays and leaves, fireworks with a drop-down of viewpoints (Space steps through them), an inset
camera that follows the phone's orientation, and a back button."""
import json, os, sys

def obj(name, id=None, pos=None, rot=None, scale=None, behaviours=None, children=None, active=None, tag=None, rect=None):
    o = {"name": name}
    if id: o["id"] = id
    if active is not None: o["active"] = active
    if tag: o["tag"] = tag
    if pos is not None: o["position"] = pos
    if rot is not None: o["rotation"] = rot
    if scale is not None: o["scale"] = scale
    if rect is not None: o["rect"] = rect
    if behaviours: o["behaviours"] = behaviours
    if children: o["children"] = children
    return o

def b(type, enabled=None, **fields):
    d = {"type": type}
    if enabled is not None: d["enabled"] = enabled
    if fields: d["fields"] = fields
    return d

def link(id): return {"object": id}
def call(target, behaviour, method, arg=None):
    c = {"target": target, "behaviour": behaviour, "method": method}
    if arg is not None: c["arg"] = arg
    return c
def rect(anchor_min, anchor_max, pivot, position, size):
    return {"anchorMin": anchor_min, "anchorMax": anchor_max, "pivot": pivot, "position": position, "size": size}

def lit(color, texture=None, tiling=None, **extra):
    m = {"Shader": "Lit", "Color": color}
    if texture: m["MainTexture"] = {"asset": texture}
    if tiling: m["Tiling"] = tiling
    m.update(extra)
    return m

def mesh(primitive, material):
    return b("MeshRenderer", Primitive=primitive, Materials=[material])

def look(frm, to):
    """Euler angles (x, y, z) in degrees that turn +Z from frm towards to (x pitch down positive, y yaw)."""
    import math
    dx, dy, dz = (to[i] - frm[i] for i in range(3))
    yaw = math.degrees(math.atan2(dx, dz))
    pitch = math.degrees(math.atan2(-dy, math.hypot(dx, dz)))
    return [round(pitch, 3), round(yaw, 3), 0]

HOME = [0, 3.6, -12]
HOME_LOOK = [0, 3.2, 3]
VIEWS = [  # one per drop-down option: all fireworks, then each alone
    (HOME, HOME_LOOK),
    ([-1, 10.5, 9], [-1.5, 12.5, 20]),
    ([2.5, 12, 10], [2.5, 14.5, 22]),
    ([5.5, 10.5, 9], [6, 12.5, 20]),
]
FIREWORKS = [("Red", [-1.5, 12.5, 20], "#FF4D5E", "#FFB020"), ("Gold", [2.5, 14.5, 22], "#FFD23F", "#FFFFFF"), ("Blue", [6, 12.5, 20], "#3FA7FF", "#B4F0FF")]

def firework(name, pos, c0, c1, seed):
    return obj("Firework " + name, id="fw" + name.lower(), pos=pos, behaviours=[
        b("ParticleSystem", Duration=1.6, Looping=True, PlayOnAwake=False, StartLifetime=[1.1, 1.6], StartSpeed=[3, 5.5],
          StartSize=[0.3, 0.45], StartColor=c0, StartColorMax=c1, GravityModifier=0.25, SimulationSpace="World",
          EmissionRate=0, Bursts=[{"Time": 0, "Count": 70}], Shape="Sphere", ShapeRadius=0.15,
          ColorOverLifetime=["#FFFFFFFF", "#FFFFFFFF", "#FFFFFF00"], EndSizeFactor=0.35, Blend="Additive", RandomSeed=seed)])

def sphere(name, x):
    return obj(name, pos=[x, 0.5, -2], scale=1.0, behaviours=[
        mesh("Sphere", lit("#FF5A36")),
        b("RigidBody", Mass=1, Drag=0.4, AngularDrag=0.4, Bounciness=0.3),
        b("SphereCollider"),
        b("interactable", action=[call("@self", "actionDuplicate", "action")]),
        b("actionDuplicate", forceVal=180)])

def screen(name, id, x, video, tint):
    return obj(name, id=id, pos=[x, 4.4, 2], behaviours=[
        b("BoxCollider", Size=[2.6, 1.6, 0.2]),
        b("VideoPlayer", PlayOnAwake=False, IsLooping=True, RenderMode="MaterialOverride", AudioOutputMode="None",
          TargetMaterialRenderer=link(id + "pic")),
        b("VideoSetter", m_VideoName=video),
        b("Animator", Controller={"asset": "screen.controller.json"}),
        b("PlacementObject")],
        children=[
            obj("Frame", pos=[0, 0, 0.06], scale=[2.8, 1.8, 0.08], behaviours=[mesh("Cube", lit(tint))]),
            obj("Picture", id=id + "pic", scale=[2.6, 1.6, 1], behaviours=[mesh("Quad", {"Shader": "Unlit", "Color": "#5C6773"})]),
        ])

def floating(name, x, z, colour):
    return obj(name, pos=[x, 6.4, z], scale=0.7, behaviours=[
        mesh("Cube", lit(colour)), b("BoxCollider"), b("FloatCubes"),
        b("interactable", action=[call("@self", "FloatCubes", "CubeHide")])])

objects = [
    obj("Main Camera", id="camera", tag="MainCamera", pos=HOME, rot=look(*VIEWS[0]), behaviours=[
        b("Camera", FieldOfView=60, FarClip=200, BackgroundColor="#101418"),
        b("AnimateCamera", _dropdown=link("views"), _cameraPositions=[link("view%d" % i) for i in range(4)],
          _systems=[link("fw" + f[0].lower()) for f in FIREWORKS])]),
    obj("Viewpoints", children=[obj("View %d" % i, id="view%d" % i, pos=p, rot=look(p, t)) for i, (p, t) in enumerate(VIEWS)]),
    obj("Sun", rot=[50, -30, 0], behaviours=[b("Light", Type="Directional", Intensity=1.0)]),
    obj("Lamp", id="lamp", pos=[0, 6, -2], behaviours=[b("Light", Type="Point", Color="#FFE6C0", Intensity=0.8, Range=14),
        b("SetRandomColor", theLight=link("lamp"))]),
    obj("Ground", pos=[0, -0.1, 4], scale=[24, 0.2, 30], behaviours=[
        mesh("Cube", lit("#C8BCA6", "paper.png", tiling=[6, 6])), b("BoxCollider")]),
    obj("Tap Router", behaviours=[b("touchManager")]),
    obj("Screens", id="screens", behaviours=[b("Kleur4", placedObjects=[link("screenA"), link("screenB")])]),
    screen("Screen A", "screenA", -1.5, "workshop_left.mp4", "#262E37"),
    screen("Screen B", "screenB", 1.5, "workshop_right.mp4", "#262E37"),
    sphere("Splitting Sphere", -2.0),
    sphere("Splitting Sphere", 2.0),
    obj("Top", id="top", pos=[0, 0.8, -2], rot=[35, 0, 45], scale=0.75, behaviours=[
        mesh("Cube", lit("#3CCB7F")), b("BoxCollider"),
        b("rotator", rotateAngle=[0, 120, 0]),
        # A tap boosts the top's spin and gives the lamp a new colour.
        b("interactable", action=[call("top", "rotator", "TriggerSpeedUp"), call("lamp", "SetRandomColor", "setLightColor")])]),
    floating("Floating Cube", -2.6, 4, "#FFB020"),
    floating("Floating Cube", 2.6, 4, "#F472B6"),
    # The stand-in phone tells its attitude in the phone's own frame; the mount turns that frame into the scene's.
    obj("Phone Mount", pos=[0, 6.6, 4], rot=[90, 180, 0], children=[
        obj("Phone", behaviours=[b("GyroControl")], children=[
            obj("Body", scale=[0.9, 1.6, 0.1], behaviours=[mesh("Cube", lit("#1C2229"))]),
            obj("Screen", pos=[0, 0.05, -0.06], scale=[0.78, 1.3, 1], behaviours=[mesh("Quad", {"Shader": "Unlit", "Color": "#3FA7FF"})]),
            obj("Lens", pos=[0, 0.62, 0.06], scale=[0.16, 0.16, 0.04], behaviours=[mesh("Sphere", lit("#F2F4F7"))])])]),
    obj("Flag Pole", pos=[-3.1, 1.6, 0.5], behaviours=[mesh("Cube", lit("#A9B3BE"))], scale=[0.08, 3.2, 0.08], children=[]),
    obj("Flag", pos=[-2.0, 2.5, 0.5], scale=0.72, behaviours=[
        b("MeshRenderer", Mesh={"asset": "flag.obj"}, Materials=[{"Shader": "WavingFlag", "Color": "#FFFFFF", "MainTexture": {"asset": "flag.jpg"},
          "DoubleSided": True, "WaveAmplitude": 0.06, "WaveFrequency": 1.5, "WaveSpeed": 0.8}]),
        b("FlagDisplacement", waveDirection="LeftToRight")]),
    obj("Die", pos=[0.1, 2.1, 0], rot=[20, 30, 0], scale=1.2, behaviours=[
        b("MeshRenderer", Primitive="Cube", Materials=[lit("#FFFFFF", "atlas.jpg")]),
        b("CubeSpriteAtlas"), b("rotateobject"), b("GetBound")]),
    obj("Windmill", id="windmill", pos=[2.6, 0, 0.5], children=[
        obj("Mast", pos=[0, 1.1, 0], scale=[0.18, 2.2, 0.18], behaviours=[mesh("Cube", lit("#E3D9C6"))]),
        obj("Blades", id="blades", pos=[0, 2.25, -0.15], behaviours=[
            b("Animation", Clip={"asset": "blades.anim.json"}, Clips=[{"asset": "blades.anim.json"}], PlayAutomatically=True),
            b("ChangeSpeed"), b("RotateObject", enabled=False)],
            children=[obj("Blade %d" % i, rot=[0, 0, i * 90], children=[
                obj("Sail", pos=[0, 0.5, 0], scale=[0.16, 1.0, 0.04], behaviours=[mesh("Cube", lit("#FF5A36" if i % 2 else "#F2F4F7"))])])
                for i in range(4)])]),
    obj("Building", id="building", pos=[6, 14, 18], behaviours=[
        b("TranslateBuilding", buildingStartTimer=1.5, buildingRunTimer=9, buildingspeed=9, disappearspeed=6,
          startPosition=link("bStart"), endPosition=link("bEnd"), DisappearPosition=link("bGone"))],
        children=[
            obj("Tower", active=False, pos=[0, 1.6, 0], scale=[1.6, 3.2, 1.6], behaviours=[mesh("Cube", lit("#262E37"))]),
            obj("Windows", active=False, pos=[0, 1.8, -0.81], scale=[1.2, 2.6, 0.02], behaviours=[mesh("Cube", lit("#FFD23F"))]),
            obj("Roof", active=False, pos=[0, 3.45, 0], rot=[0, 45, 0], scale=[1.3, 0.5, 1.3], behaviours=[mesh("Cube", lit("#FF5A36"))]),
        ]),
    obj("Building Path", children=[
        obj("Building Start", id="bStart", pos=[6, 14, 18]),
        obj("Building End", id="bEnd", pos=[4.2, 0, 10]),
        obj("Building Gone", id="bGone", pos=[4.2, 30, 10]),
    ]),
    obj("Fireworks", children=[firework(n, p, c0, c1, 11 + i) for i, (n, p, c0, c1) in enumerate(FIREWORKS)]),
    obj("Start Show", behaviours=[b("ExecuteAfterSeconds", onStartDelaySeconds=0.5,
        onStart=[call("camera", "AnimateCamera", "StartStopFireworks"), call("top", "rotator", "TriggerSpeedUp")])]),
    obj("Phone Camera", id="gyrocam", pos=[0, 2.6, -8], behaviours=[
        b("GyroscopeStandIn", WhileSecondaryHeld=True, DeviceFrame=True),
        b("Camera", FieldOfView=50, Depth=1, Viewport=[0.035, 0.72, 0.27, 0.155], BackgroundColor="#1C2229"),
        b("GyroCamera")]),
]

BUTTON_COLOURS = {"PressedColor": [0.82, 0.82, 0.82, 1], "HighlightedColor": [0.94, 0.94, 0.94, 1], "DisabledColor": [0.45, 0.45, 0.45, 0.6]}
def label(text, size, colour="#F2F4F7", align="MiddleLeft", style="Bold", spacing=0):
    f = {"Text": text, "FontSize": size, "Color": colour, "Alignment": align, "RichText": False, "Wrap": False, "Style": style}
    if spacing: f["LetterSpacing"] = spacing
    return b("Label", **f)
FULL = rect([0, 0], [1, 1], [0.5, 0.5], [0, 0], [0, 0])

canvas = obj("Workshop Canvas", id="canvas", behaviours=[
    b("Canvas", SortOrder=10, Match="ShorterSide"), b("CanvasHelper", safeAreas=[link("safe")]), b("CustomScannerUIController")], children=[
    obj("SafeArea", id="safe", rect=FULL, children=[
        obj("TopBar", rect=rect([0, 1], [1, 1], [0.5, 1], [0, 0], [0, 140]), behaviours=[b("Image", Color="#101418B3")], children=[
            obj("BackButton", id="back", rect=rect([0, 1], [0, 1], [0, 1], [24, -26], [88, 88]), behaviours=[
                b("Image", Color="#FFFFFF1F", CornerRadius=44),
                b("Button", OnClick=[call("canvas", "CustomScannerUIController", "CloseScanner")], **BUTTON_COLOURS)],
                children=[obj("Glyph", rect=FULL, behaviours=[label("\u2190", 40, align="MiddleCenter")])]),
            obj("Title", rect=rect([0, 1], [1, 1], [0, 1], [136, -26], [-460, 88]), behaviours=[label("WORKSHOP", 28, spacing=3)]),
            obj("Views", id="views", rect=rect([1, 1], [1, 1], [1, 1], [-24, -26], [290, 88]), behaviours=[
                b("Image", Color="#262E37", CornerRadius=20),
                b("Dropdown", Options=[{"Text": t} for t in ["All fireworks", "Red", "Gold", "Blue"]], CaptionText=link("viewsCaption"),
                  OnValueChanged=[call("camera", "AnimateCamera", "StartStopFireworks")], **BUTTON_COLOURS)],
                children=[obj("Caption", id="viewsCaption", rect=rect([0, 0], [1, 1], [0.5, 0.5], [0, 0], [-40, 0]),
                              behaviours=[label("All fireworks", 26, align="MiddleCenter", style="Normal")])]),
        ]),
        # Along the bottom edge inside the inset phone camera (its viewport: x 0.035–0.305, y 0.72–0.875 of the
        # screen), so that it never lies over the scene's own objects.
        obj("PhoneCaption", rect=rect([0.035, 0.72], [0.305, 0.72], [0.5, 0], [0, 0], [0, 34]), behaviours=[
            b("Image", Color="#101418D9", RaycastTarget=False),
            label("PHONE \u00b7 RIGHT-DRAG", 16, "#A9B3BE", align="MiddleCenter", style="Bold", spacing=1)]),
        obj("BottomPanel", rect=rect([0, 0], [1, 0], [0.5, 0], [0, 0], [0, 210]), behaviours=[b("Image", Color="#101418B3")], children=[
            obj("PitchLabel", rect=rect([0, 1], [0, 1], [0, 1], [32, -20], [400, 40]), behaviours=[label("WINDMILL SPEED", 22, "#A9B3BE", spacing=2)]),
            obj("Pitch", id="pitch", rect=rect([0, 1], [1, 1], [0.5, 1], [0, -72], [-64, 60]), behaviours=[
                b("Image", Color="#262E37", CornerRadius=14),
                b("Slider", MinValue=0.6, MaxValue=1.4, Value=1, FillRect=link("pitchFill"), HandleRect=link("pitchHandle"),
                  OnValueChanged=[call("blades", "ChangeSpeed", "NewSpeed")], **BUTTON_COLOURS),
                b("ReturnToDefault", pitchSlider=link("pitch")),
                b("EventTrigger", BeginDrag=[call("pitch", "ReturnToDefault", "BeginDragListener")],
                  EndDrag=[call("pitch", "ReturnToDefault", "EndDragListener")])],
                children=[
                    obj("Fill", id="pitchFill", rect=rect([0, 0], [0.5, 1], [0, 0.5], [0, 0], [0, 0]), behaviours=[b("Image", Color="#FF5A36", CornerRadius=14)]),
                    obj("Handle", id="pitchHandle", rect=rect([0.5, 0.5], [0.5, 0.5], [0.5, 0.5], [0, 0], [56, 88]), behaviours=[b("Image", Color="#F2F4F7", CornerRadius=28)]),
                ]),
            obj("Hint", rect=rect([0, 0], [1, 0], [0.5, 0], [0, 18], [-64, 44]), behaviours=[
                label("Tap spheres, screens, cubes and the top \u00b7 Space: next view", 22, "#A9B3BE", align="MiddleCenter", style="Normal")]),
        ]),
    ]),
])
objects.append(canvas)

def resolve_self(o, owner_id=None):
    # "@self" in a bound call means the object that carries the behaviour: give such objects their own id.
    for beh in o.get("behaviours", []):
        for v in beh.get("fields", {}).values():
            if isinstance(v, list):
                for c in v:
                    if isinstance(c, dict) and c.get("target") == "@self":
                        if "id" not in o:
                            resolve_self.n += 1
                            o["id"] = "auto%d" % resolve_self.n
                        c["target"] = o["id"]
    for ch in o.get("children", []): resolve_self(ch)
resolve_self.n = 0
for o in objects: resolve_self(o)

scene = {"format": 1, "name": "Workshop",
         "comment": "Written by content/workshop/workshop_scene.py; edit the script, not this file.",
         "objects": objects}
here = os.path.dirname(os.path.abspath(__file__))
# An optional argument names the output folder (the tests write there); without it the scene goes where the app reads it.
out_folder = sys.argv[1] if len(sys.argv) > 1 else os.path.join(here, "..", "scenes")
with open(os.path.join(out_folder, "Workshop.json"), "w") as f:
    json.dump(scene, f, indent=1, ensure_ascii=False)
    f.write("\n")
