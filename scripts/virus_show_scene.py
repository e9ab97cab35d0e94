"""Writes content/scenes/VirusShow.json: the staged virus show of the sample edition.

The scene is the source of truth; this script only keeps its many links and positions consistent.
Run `python3 scripts/virus_show_scene.py` after changing it.

Layout (world units; the camera starts at z = -10 looking along +z):
- a start page: its own camera with the start film on its far plane, and two buttons that start the show on the
  controller's clock and keys, or let the show film lead (the film-driven synchroniser);
- the show (inactive until started): the show camera (end film on its far plane, multi-target framing, orientation
  following), the surrounding sphere with the floor film, the assembly (film screen, virus core, three part dispensers),
  the run (six timed dispensers around a stop volume at the centre), the display (particles pulled to the centre in front
  of the display film), the controller and the show's overlay (indicators, key hint, end panel).
"""
import os
import sys

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "src", "App", "shell", "design"))
from ui import *  # noqa: E402,F403

VIRUS_GREEN = "#9CFF2E"
PARTICLE = "#FF3D6E"
NIGHT = "#0D1B2A"
OUTSIDE = [0, -1000, 0]

# Frame marks of the show film (25 frames a second, 16 s). Its shots name the acts up to the gathering, which lasts as
# long as the display film; the finale comes with the end stage and is named by the show's own caption.
SHOT_FRAMES = [0, 50, 101, 151, 201]
ASSEMBLER_FRAMES = [0, 50]
RUN_START, RUN_END, DISPLAY_START = 100, 200, 200


def node(name, position=None, rotation=None, scale=None, behaviours=None, children=None, id=None, active=True, tag=None):
    o = {"name": name}
    if id:
        o["id"] = id
    if tag:
        o["tag"] = tag
    if not active:
        o["active"] = False
    if position is not None:
        o["position"] = position
    if rotation is not None:
        o["rotation"] = rotation
    if scale is not None:
        o["scale"] = scale
    if behaviours:
        o["behaviours"] = behaviours
    if children:
        o["children"] = children
    return o


def disabled(behaviour):
    behaviour["enabled"] = False
    return behaviour


def renderer(primitive, color, shader="Lit", **material):
    m = {"Shader": shader, "Color": color}
    m.update(material)
    return b("MeshRenderer", Primitive=primitive, Materials=[m])


def film(name, looping=True, mode="MaterialOverride", sound=True, play=True, **more):
    """A video player showing one of the project's films (the file name is set at start from the project's video folder)."""
    fields = {"IsLooping": looping, "RenderMode": mode, "PlayOnAwake": play, "AudioOutputMode": "Direct" if sound else "None"}
    fields.update(more)
    return [b("VideoPlayer", **fields), b("VideoSetter", m_VideoName=name)]


# ---- templates ---------------------------------------------------------------------------------

def particle_template():
    """A virus particle: a lit sphere with a body, steered by homing and roaming (switched on by its dispenser)."""
    return node("Particle", scale=[0.6, 0.6, 0.6], id="particle", active=False, behaviours=[
        renderer("Sphere", PARTICLE),
        b("SphereCollider", Radius=0.5),
        b("RigidBody", Mass=1, Drag=0.4, AngularDrag=0.2, UseGravity=False),
        disabled(b("Homing", baseForce=1.5)),
        disabled(b("Roaming", forceUpdateTime=1)),
        b("RandomRotation", maxRotationSpeed=2),
        b("VirusPart", MovementFactor=2),
        b("CameraMultiTargetObjective"),
    ])


def part_template(name, id_, primitive, scale, color):
    """A part of the assembled virus: homes on the core (its dispenser gives it the target) and joins what it touches."""
    return node(name, scale=scale, id=id_, behaviours=[
        renderer(primitive, color),
        b("SphereCollider", Radius=0.5) if primitive == "Sphere" else b("BoxCollider"),
        b("RigidBody", Mass=5, Drag=1.5, AngularDrag=0.5, UseGravity=False),
        b("Homing", baseForce=25),
        b("VirusPart", rootPriority=0),
    ])


# ---- the stages --------------------------------------------------------------------------------

def assembly():
    # The core receives the dispensed parts (its children are only parts: emptying the assembly removes them all);
    # a part that touches it joins it for good.
    core = node("VirusCore", id="core", scale=[2.4, 2.4, 2.4], behaviours=[
        renderer("Sphere", VIRUS_GREEN),
        b("SphereCollider", Radius=0.5),
        b("RigidBody", BodyType="Kinematic", UseGravity=False),
        b("VirusPart", rootPriority=1000),
        b("SwipeRecognizer", MinDistance=120, OnSwipe=[call("smileDispenser", "VirusPartDispenser", "Dispense", 0.2)]),
    ])

    def dispenser(name, id_, position, template):
        return node(name, position=position, id=id_, behaviours=[
            b("VirusPartDispenser", virusPart=link(template), target=link("core"), target2=link("core"), coolDown=2),
        ])

    screen = node("MovieScreen", position=[0, 1.5, 9], scale=[16, 9, 1], id="screen", behaviours=[
        renderer("Quad", "#FFFFFF", shader="Unlit"),
    ] + film("virus_visualvideo_reencoded.mp4", sound=False))
    return node("Assembly", id="assembly", behaviours=[
        b("VirusAssembler", controller=link("controller"), smileDispenser=link("smileDispenser"),
          movementXDispenser=link("moveXDispenser"), movementYDispenser=link("moveYDispenser"), virusParts=link("core")),
    ], children=[
        screen,
        core,
        dispenser("SmileDispenser", "smileDispenser", [-2.6, -3.6, 0], "cubePart"),
        dispenser("MovementXDispenser", "moveXDispenser", [2.6, -3.6, 0], "spherePart"),
        dispenser("MovementYDispenser", "moveYDispenser", [0, 4.2, 0], "discPart"),
    ])


def run():
    spots = [[-6, 2, 4], [6, 2, 4], [-6, -2.5, 7], [6, -2.5, 7], [-3, 4, 10], [3, -4, 10]]
    dispensers = [node(f"Dispenser{i + 1}", position=p, behaviours=[
        b("VirusDispenser", particleTemplate=link("particle"), target=link("runTarget"), baseCooldown=1.2, intialForce=350,
          verticalNoise=1.5, spread=0.6),
        renderer("Sphere", "#415A77"),
    ], scale=[0.8, 0.8, 0.8]) for i, p in enumerate(spots)]
    stop = node("StopVolume", position=[0, -1.5, 6], id="stop", behaviours=[
        b("BoxCollider", Size=[1.2, 1.2, 1.2], IsTrigger=True),
        b("StopVirus"),
    ])
    return node("Run", id="run", active=False, behaviours=[
        b("VirusRunner", virusContainer=link("runParticles"), controller=link("controller")),
    ], children=dispensers + [stop])


def display():
    return node("Display", id="display", active=False, behaviours=[
        b("VirusDisplay", center=link("centre"), virusContainer=link("displayParticles"), attractionForce=10),
    ], children=[node("DisplayParticles", id="displayParticles")])


# ---- UI ----------------------------------------------------------------------------------------

def pill(name, id_, caption, x):
    return obj(name, top_left(x, 164, 200, 64), [image("#9CFF2ECC", 32, raycast=False)], [
        text("Label", stretch(), caption, size=CAPTION, bold=True, color=NIGHT, align="MiddleCenter", spacing=1.5, wrap=False),
    ], id=id_)


def top_bar():
    bar = obj("TopBar", top_stretch(0, 140), [image("#101418B3")], [
        obj("CloseButton", top_left(24, 26, 88, 88), [image("#FFFFFF1F", 44), button_behaviour([call("showUi", "CustomScannerUIController", "CloseScanner")])], [
            text("Glyph", stretch(0, 2, 0, 0), "✕", size=HEADING, bold=True, align="MiddleCenter", wrap=False)]),
        text("Title", top_stretch(26, 88, 136, 136), "VIRUS SHOW", size=CAPTION, bold=True, spacing=3, align="MiddleLeft", wrap=False),
    ])
    canvas = obj("ShowBar", None, [b("Canvas", SortOrder=20, Match="ShorterSide"), b("CanvasHelper", safeAreas=[link("barSafe")]), b("CustomScannerUIController")],
                 [obj("SafeArea", stretch(), None, [bar], id="barSafe")], id="showUi")
    canvas["layer"] = 5
    return canvas


def start_page():
    camera = node("StartCamera", id="startCamera", behaviours=[
        b("Camera", FieldOfView=60, BackgroundColor=NIGHT, Depth=-1),
        b("VideoPlayer", IsLooping=True, PlayOnAwake=False, RenderMode="CameraFarPlane", TargetCamera=link("startCamera", "Camera")),
        b("ShowVideoByUrl", ourCam=link("startCamera")),
    ])
    start = [show("show"), show("startPage", False)]
    follow = [show("show"), show("filmDriver"), show("startPage", False)]
    card = obj("Card", bottom_stretch(48, 420, MARGIN, MARGIN), [image("#101418D9", 28)], [
        text("Title", top_stretch(36, 60, MARGIN, MARGIN), "VIRUS SHOW", size=TITLE, bold=True, spacing=3, align="MiddleCenter", wrap=False),
        text("Text", top_stretch(104, 80, MARGIN, MARGIN), "A staged show in five acts. Turn your phone to follow the swarm.",
             size=BODY, color=TEXT2, align="MiddleCenter"),
        filled_button("StartButton", bottom_stretch(140, 96, MARGIN, MARGIN), "START THE SHOW", start),
        outlined_button("FilmButton", bottom_stretch(MARGIN, 96, MARGIN, MARGIN), "FOLLOW THE SHOW FILM", follow),
    ])
    canvas = obj("StartCanvas", None, [b("Canvas", SortOrder=10, Match="ShorterSide"), b("CanvasHelper", safeAreas=[link("startSafe")])],
                 [obj("SafeArea", stretch(), None, [card], id="startSafe")])
    canvas["layer"] = 5
    return node("StartPage", id="startPage", children=[camera, canvas])


# The acts as the show film names them (its shots), and when each is named on the show's own clock: (stage, seconds into it).
ACT_TITLES = ["ACT I · THE VIRUS IS ASSEMBLED", "ACT I · ITS PARTS ARRIVE", "ACT II · OUTBREAK", "ACT III · THE SWARM",
              "ACT IV · GATHERING", "ACT V · THE FINALE"]
KEY_ACTS = [(0, 0, 0), (2, 1, 0), (3, 1, 10), (4, 2, 0), (5, 3, 0)]  # (title, stage, seconds)


def act_caption(name, id_, title, active=True):
    # it ends 16 units short of the show film's corner preview (which starts at 70 % of the screen's width, whatever its shape)
    left, right = MARGIN, 16
    place = {"anchorMin": [0, 1], "anchorMax": [0.7, 1], "pivot": [0.5, 1], "position": [(left - right) / 2, -248], "size": [-(left + right), 64]}
    return obj(name, place, [image("#101418B3", 20, raycast=False)], [
        text("Label", stretch(20, 0, 20, 0), title, size=CAPTION, bold=True, spacing=1.5, align="MiddleLeft", wrap=False),
    ], id=id_, active=active)


def act_captions():
    """The act's caption while the keys and the clock drive the show (the film's shots name the acts when it leads)."""
    captions = [act_caption(f"KeyAct{i + 1}", f"keyAct{i + 1}", ACT_TITLES[t], active=False) for i, (t, _, _) in enumerate(KEY_ACTS)]
    return obj("ActCaptions", stretch(), [
        b("ActCaption", controller=link("controller", "VirusController"), captions=[link(f"keyAct{i + 1}") for i in range(len(KEY_ACTS))],
          stages=[st for _, st, _ in KEY_ACTS], after=[sec for _, _, sec in KEY_ACTS]),
    ], captions, id="actCaptions")


def show_overlay():
    hint = obj("KeyHint", bottom_stretch(40, 72, MARGIN, MARGIN), [image("#101418B3", 24, raycast=False)], [
        text("Text", stretch(24, 0, 24, 0), "A S D  add parts   ·   N  next act   ·   1 2 3  raise the values",
             size=CAPTION, color=TEXT2, align="MiddleCenter", wrap=False),
    ], id="keyHint")
    # The end panel stands on a share of the screen's height (150 units up a portrait phone's 1333), so that on a
    # landscape screen, 750 units high, it comes down and leaves room for the act's caption above it.
    end_place = {"anchorMin": [0, 150 / 1333.33], "anchorMax": [1, 150 / 1333.33], "pivot": [0.5, 0], "position": [0, 0],
                 "size": [-2 * MARGIN, 330]}
    end = obj("EndPanel", end_place, [image("#101418E6", 28)], [
        text("Title", top_stretch(36, 56, MARGIN, MARGIN), "THE SHOW IS OVER", size=HEADING, bold=True, spacing=2, align="MiddleCenter", wrap=False),
        text("Text", top_stretch(100, 40, MARGIN, MARGIN), "Thank you for watching.", size=BODY, color=TEXT2, align="MiddleCenter", wrap=False),
        filled_button("AgainButton", bottom_stretch(MARGIN, 96, MARGIN, MARGIN), "WATCH AGAIN", [call("controller", "VirusController", "NextStage")],
                      id="againButton"),
        # When the show film led, watching again starts from the start page (the film cannot be wound back into a running show).
        filled_button("FilmAgainButton", bottom_stretch(MARGIN, 96, MARGIN, MARGIN), "WATCH AGAIN", [call("endPanel", "LoadExamples", "LoadExample", "VirusShow")],
                      id="filmAgainButton", active=False),
    ], id="endPanel", active=False)
    end["behaviours"].append(b("LoadExamples"))
    safe = obj("SafeArea", stretch(), None, [
        pill("SmileIndicator", "smileIndicator", "SMILE", 32),
        pill("HorizontalIndicator", "horizontalIndicator", "MOVE ↔", 275),
        pill("VerticalIndicator", "verticalIndicator", "MOVE ↕", 518),
        hint, end, act_captions(),
    ], id="showSafe")
    # The keys drive the show only on its own clock: the hint goes while the show film leads and once the show is over.
    # The film's shots name the acts while it leads, until the end stage; the show's own caption names the rest.
    canvas = obj("ShowCanvas", None, [b("Canvas", SortOrder=15, Match="ShorterSide"), b("CanvasHelper", safeAreas=[link("showSafe")]),
                                      b("ShowWhen", target=link("keyHint"), hidden=[link("endPanel"), link("filmDriver")]),
                                      b("ShowWhen", target=link("shotSafe"), hidden=[link("endPanel")], shown=[link("filmDriver")]),
                                      b("ShowWhen", target=link("actCaptions"), hidden=[link("shotSafe")]),
                                      b("ShowWhen", target=link("againButton"), hidden=[link("filmDriver")]),
                                      b("ShowWhen", target=link("filmAgainButton"), shown=[link("filmDriver")])], [safe])
    canvas["layer"] = 5
    return canvas


def film_driver():
    """The show film in a corner preview; its frame numbers drive the show (switched on by the start page's second button)."""
    titles = ACT_TITLES[:len(SHOT_FRAMES)]
    shots = [act_caption(f"Shot{i + 1}", f"shot{i + 1}", t, active=False) for i, t in enumerate(titles)]
    shot_canvas = obj("ShotCanvas", None, [b("Canvas", SortOrder=16, Match="ShorterSide"), b("CanvasHelper", safeAreas=[link("shotSafe")])],
                      [obj("SafeArea", stretch(), None, shots, id="shotSafe")])
    shot_canvas["layer"] = 5
    preview = node("FilmPreview", id="filmPreview", behaviours=[
        b("Camera", CullingMask=0, Depth=5, BackgroundColor="#000000", Viewport=[0.7, 0.6, 0.25, 0.25]),
    ])
    return node("FilmDriver", id="filmDriver", active=False, behaviours=[
        b("VideoPlayer", IsLooping=False, PlayOnAwake=True, RenderMode="CameraNearPlane", TargetCamera=link("filmPreview", "Camera")),
        b("VideoSetter", m_VideoName="virus_show.mp4"),
        # The corner preview goes once the 16-second film is over, so no black box stays over the gathering and the end.
        b("TriggerAtVideoMark", seconds=15, onSecondsReached=[show("filmPreview", False)]),
        b("SyncTimecode", videoPlayer=link("filmDriver", "VideoPlayer"), virusController=link("controller"), outsideView=OUTSIDE,
          videoStartFrame=0, restartDelay=230, virusAssemblerGO=link("assembly"), virusRunGO=link("run"),
          mainCamera=link("camera", "Camera"), myShots=[link(f"shot{i + 1}") for i in range(len(titles))],
          startFrames=SHOT_FRAMES, AssemblerFrames=ASSEMBLER_FRAMES, VirusRunStart=RUN_START, VirusDisplayStart=DISPLAY_START,
          EndVirusRun=RUN_END, fired=[False] * len(titles)),
    ], children=[preview, shot_canvas])


def scene():
    camera = node("ShowCamera", position=[0, 0, -10], id="camera", tag="MainCamera", behaviours=[
        b("Camera", FieldOfView=52, BackgroundColor=NIGHT, FarClip=500),
        b("VideoPlayer", IsLooping=True, PlayOnAwake=False, RenderMode="CameraFarPlane", TargetCamera=link("camera", "Camera")),
        disabled(b("CameraMultitarget", minDistanceToTarget=10, maxDistanceToTarget=80, screenSafeArea=0)),
        disabled(b("GyroControl")),
        b("GyroscopeStandIn"),
    ])
    sphere = node("SurroundSphere", scale=[120, 120, 120], id="sphere", behaviours=[
        renderer("Sphere", "#FFFFFF", shader="Unlit", DoubleSided=True),
    ] + film("vloer_app1_reencoded.mp4", sound=False))
    display_film = node("DisplayFilm", id="displayFilm", behaviours=film("virus_display.mp4", looping=False, mode="APIOnly", sound=False))
    controller = node("VirusController", id="controller", behaviours=[
        b("VirusController", virusCore=link("core"), movieScreen=link("screen"), cameraObj=link("camera"), videoPlayerObj=link("displayFilm"),
          sphereObj=link("sphere"), endPanel=link("endPanel"), assembly=link("assembly"), run=link("run"), display=link("display"),
          smileDisplay=link("smileIndicator"), verticalDisplay=link("verticalIndicator"), horizontalDisplay=link("horizontalIndicator")),
    ])
    templates = node("Templates", position=[0, -2000, 0], children=[
        particle_template(),
        part_template("CubePart", "cubePart", "Cube", [0.7, 0.7, 0.7], "#E0E1DD"),
        part_template("SpherePart", "spherePart", "Sphere", [0.8, 0.8, 0.8], "#FFB020"),
        part_template("DiscPart", "discPart", "Cube", [1.0, 0.25, 1.0], "#36C5F0"),
    ], active=False)
    the_show = node("Show", id="show", active=False, children=[
        camera,
        node("Sun", rotation=[40, -30, 0], behaviours=[b("Light", Type="Directional", Intensity=1.1)]),
        sphere,
        display_film,
        controller,
        assembly(),
        run(),
        display(),
        # The launch noise only ever leans up and away: the run aims a little low so that the swarm fills the view.
        node("RunTarget", position=[0, -1.5, 6], id="runTarget"),
        node("DisplayCentre", position=[0, -1.5, 6], id="centre"),
        node("RunParticles", id="runParticles"),
        templates,
        show_overlay(),
        film_driver(),
    ])
    return {"format": 1, "name": "VirusShow", "objects": [
        start_page(),
        the_show,
        top_bar(),
        node("ScreenshotManager", behaviours=[b("ScreenshotManager")]),
    ]}


if __name__ == "__main__":
    here = os.path.dirname(os.path.abspath(__file__))
    write(output_path(os.path.join(here, "..", "content", "scenes"), "VirusShow.json"), scene())
