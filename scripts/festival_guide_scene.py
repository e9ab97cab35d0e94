"""Writes content/scenes/FestivalGuide.json: the Halvind Festival guide.

The printed programme (the "programme" picture style, src/ContentTool/Content/ProgrammeLayout.cs) and this scene share
one layout: the 3D buttons lie on the printed acts, venues and genres. Run `python3 scripts/festival_guide_scene.py`
after changing either. Positions on a target are in the target's own units: the kit scales a target object to the
printed width, so x runs from -0.5 (left edge) to 0.5, z from -h/2 (bottom) to h/2 (top), y up out of the paper.
"""
import json
import os
import sys

HERE = os.path.dirname(os.path.abspath(__file__))
sys.path.insert(0, os.path.join(HERE, "..", "src", "App", "shell", "design"))
from ui import *  # noqa: E402,F401  (the shell's scene helpers: obj, b, link, call, show, rects, colours, label…)

COVER_ASPECT = 1188 / 840     # height over width of the programme
LINEUP_ASPECT = 874 / 620     # of the lineup flyer

# ---- the programme's layout (keep in step with ProgrammeLayout.cs) ----
START_U, HOUR_W = 0.167, 0.0834
ROWS_TOP, ROW_H, ROW_GAP = 0.185, 0.06, 0.01
ACT_W = HOUR_W * 1.25
VENUES = ["Harbour Stage", "Tent", "Boathouse", "Fish Market"]
ACTS = [  # name, venue row, minutes after 19:00, genre
    ("Quilby", 0, 30, "Rock"), ("Northern Lights", 0, 120, "Electronic"), ("Varnet", 0, 240, "Rock"),
    ("Tobrin", 1, 0, "Acoustic"), ("The Fjords", 1, 90, "Indie"), ("Dulcay", 1, 210, "Hiphop"),
    ("Mira Sand", 2, 15, "Keynote"), ("Harbour Choir", 2, 150, "Specials"), ("DJ Halvor", 2, 330, "Night"),
    ("Kaia Moen", 3, 60, "Stage"), ("Brass Gull", 3, 210, "Specials"), ("Ottar Lund", 3, 390, "Night"),
]
GENRES = ["Acoustic", "Electronic", "Hiphop", "Indie", "Rock", "Specials", "Keynote", "Night", "Stage"]
GENRE_COLOURS = {"Acoustic": "#3CCB7F", "Electronic": "#5AA9FF", "Hiphop": "#FFB020", "Indie": "#C77DFF", "Rock": "#FF4D5E",
                 "Specials": "#FF5A36", "Keynote": "#F2F4F7", "Night": "#7B61FF", "Stage": "#00C2A8"}
GENRES_TOP, GENRE_H, GENRE_GAP, GENRES_LEFT, GENRE_W, GENRE_COL_GAP = 0.52, 0.075, 0.012, 0.06, 0.28, 0.02


def row_top(row):
    return ROWS_TOP + row * (ROW_H + ROW_GAP)


def on_cover(u, v, y=0.0):
    """Target units of a point of the programme (u across from the left, v down from the top)."""
    return [round(u - 0.5, 5), y, round((0.5 - v) * COVER_ASPECT, 5)]


def size_on_cover(du, dv, thickness):
    return [round(du, 5), thickness, round(dv * COVER_ASPECT, 5)]


def material(colour, shader="Unlit"):
    return {"Shader": shader, "Color": colour}


def tile(name, centre, size, colour, tag=None, collider=True, extra=None, id=None, active=True):
    """A flat box on the paper, hidden until the target is found (the handler switches renderers and colliders on)."""
    behaviours = [{"type": "MeshRenderer", "enabled": False, "fields": {"Primitive": "Cube", "Materials": [material(colour)]}}]
    if collider:
        behaviours.append({"type": "BoxCollider", "enabled": False})
    o = {"name": name, "position": centre, "scale": size, "behaviours": behaviours + (extra or [])}
    if tag:
        o["tag"] = tag
    if id:
        o["id"] = id
    if not active:
        o["active"] = False
    return o


def group(name, centre, children, id=None, active=True):
    o = {"name": name, "position": centre, "children": children}
    if id:
        o["id"] = id
    if not active:
        o["active"] = False
    return o


# ---- the cover ----

def act_object(name, row, minutes, genre):
    u = START_U + HOUR_W * minutes / 60 + ACT_W / 2
    v = row_top(row) + ROW_H / 2
    w, h = ACT_W * 0.9, ROW_H * 0.8
    return group(name, on_cover(u, v), [
        tile("Button", [0, 0.004, 0], size_on_cover(w, h, 0.006), GENRE_COLOURS[genre] + "A0", tag="TimetableButton"),
        # A glow under the tile that pulses, so the acts invite a tap.
        tile("Glow", [0, 0.0015, 0], size_on_cover(w * 1.12, h * 1.25, 0.002), "#FFFFFFB0", collider=False, extra=[{"type": "TimetableButtonChild"}]),
    ], id=act_id(name))


def act_id(name):
    return "act_" + name.lower().replace(" ", "_")


def venue_object(row, name):
    u, v = (0.03 + 0.155) / 2, row_top(row) + ROW_H / 2
    return group(name, on_cover(u, v), [
        tile("Button", [0, 0.004, 0], size_on_cover(0.125 * 0.92, ROW_H * 0.85, 0.006), "#FF5A3650", tag="LocationButton"),
    ])


def genre_cell(i):
    u0 = GENRES_LEFT + i % 3 * (GENRE_W + GENRE_COL_GAP)
    v0 = GENRES_TOP + i // 3 * (GENRE_H + GENRE_GAP)
    return u0, v0


def genre_object(i, name):
    u0, v0 = genre_cell(i)
    return group(name, on_cover(u0 + GENRE_W / 2, v0 + GENRE_H / 2), [
        tile("Button", [0, 0.004, 0], size_on_cover(GENRE_W * 0.96, GENRE_H * 0.9, 0.006), GENRE_COLOURS[name] + "38", tag="LineupButton"),
    ])


def genre_marker(i, name):
    """A frame around the genre's cell: the top bar is the marker's own renderer, the other three its children
    (placed and sized in the top bar's scaled units)."""
    u0, v0 = genre_cell(i)
    w, h, t = GENRE_W + 0.016, GENRE_H + 0.012, 0.008
    cx, cv = u0 + GENRE_W / 2, v0 + GENRE_H / 2

    def bar(n, du, dv, sw, sh):
        # du, dv: offset from the top bar's centre (picture fractions, v down); sw, sh: size in picture fractions.
        return tile(n, [round(du / w, 5), 0, round(-dv / t, 5)], [round(sw / w, 5), 1, round(sh / t, 5)], "#FF5A36", collider=False)

    o = tile(name + "Active", on_cover(cx, cv - h / 2, 0.007), size_on_cover(w, t, 0.004), "#FF5A36", collider=False, id="marker_" + name.lower(), active=False)
    o["children"] = [bar("Bottom", 0, h, w, t), bar("Left", -w / 2, h / 2, t, h + t), bar("Right", w / 2, h / 2, t, h + t)]
    return o


def cover_target():
    rows_v0, rows_v1 = ROWS_TOP - 0.012, row_top(len(VENUES)) - ROW_GAP + 0.006
    marker_v = (rows_v0 + rows_v1) / 2
    timetable = group("Timetable", [0, 0, 0], [act_object(*a) for a in ACTS] + [
        # The time marker: local x follows the clock (-0.333 at 19:00, 0.00139 a minute); the bar spans the venue rows.
        {"name": "TimeMarker", "position": [-0.333, 0.009, round((0.5 - marker_v) * COVER_ASPECT, 5)],
         "behaviours": [{"type": "TimeIndicator"}], "children": [
            tile("Bar", [0, 0, 0], size_on_cover(0.006, rows_v1 - rows_v0, 0.004), "#FF4D5E", collider=False),
            tile("Head", [0, 0, round((rows_v1 - rows_v0) / 2 * COVER_ASPECT + 0.01, 5)], size_on_cover(0.024, 0.012, 0.004), "#FF4D5E", collider=False),
        ]},
        tile("Dim", on_cover(0.5, (rows_v0 + rows_v1) / 2, 0.0008), size_on_cover(0.96, rows_v1 - rows_v0 + 0.02, 0.0008),
             "#000000C8", collider=False, id="dimTimetable", active=False),
    ])
    grid_v0, grid_v1 = GENRES_TOP - 0.008, GENRES_TOP + 3 * GENRE_H + 2 * GENRE_GAP + 0.008
    lineup = group("Lineup", [0, 0, 0], [genre_object(i, g) for i, g in enumerate(GENRES)] + [genre_marker(i, g) for i, g in enumerate(GENRES)] + [
        tile("Dim", on_cover(0.5, (grid_v0 + grid_v1) / 2, 0.0008), size_on_cover(0.9, grid_v1 - grid_v0, 0.0008),
             "#00000070", collider=False, id="dimLineup", active=False),
    ])
    locations = group("Locations", [0, 0, 0], [venue_object(r, n) for r, n in enumerate(VENUES)])
    return {"name": "CoverTarget", "id": "cover",
            "comment": "The printed programme, placed by its target name; the kit scales it to the printed width (0.21 m).",
            "behaviours": [{"type": "ImageTargetBehaviour", "fields": {"TargetName": "festival_cover"}},
                           {"type": "VexloTrackableEventHandler"}],
            "children": [timetable, lineup, locations]}


def video_plane(name, id_, video, centre, width):
    height = width * 436 / 310
    return {"name": name, "id": id_, "tag": "Video", "active": False, "position": centre, "scale": [round(width / 10, 5), 1, round(height / 10, 5)],
            "behaviours": [
                {"type": "MeshRenderer", "enabled": False, "fields": {"Primitive": "Plane", "Materials": [material("#FFFFFF")]}},
                {"type": "BoxCollider", "enabled": False, "fields": {"Size": [10, 0.05, 10]}},
                {"type": "VideoPlayer", "fields": {"Url": video, "IsLooping": True, "PlayOnAwake": False, "RenderMode": "MaterialOverride"}},
                {"type": "GetVideoPath", "fields": {"videoMath": material("#FFFFFF")}},
            ]}


def lineup_target():
    return {"name": "LineupTarget", "id": "lineupTarget",
            "comment": "The lineup flyer (Tab on the virtual desk shows it): a wall of two films; a tap on one switches its sound.",
            "behaviours": [{"type": "ImageTargetBehaviour", "fields": {"TargetName": "festival_lineup"}},
                           {"type": "TrackableEventHandlerVexlo", "fields": {"videoPlanes": [link("planeTrailer"), link("planeLineup")]}}],
            "children": [
                video_plane("Trailer", "planeTrailer", "festival_trailer.mp4", [-0.25, 0.003, 0.3], 0.48),
                video_plane("Lineup film", "planeLineup", "festival_lineup.mp4", [0.25, 0.003, -0.3], 0.48),
            ]}


# ---- the screens ----

def next_up_panel():
    cols = []
    col_w = (750 - 2 * 24 - 2 * 16 - 2 * 12) / 3
    for i in range(3):
        n = "" if i == 0 else str(i + 1)
        x = 16 + i * (col_w + 12)
        # Empty until the guide fills them: a position no act is left for stays empty (no past act, no blank picture).
        kids = [
            obj("Picture" + str(i + 1), top_left(x, 52, 72, 72), [image("#FFFFFF", 12, raycast=False)], id="nextPic" + str(i + 1), active=False),
            text("Artist" + str(i + 1), top_left(x + 84, 50, col_w - 84, 34), "", size=CAPTION, bold=True, wrap=False, auto=(14, 22)),
            text("When" + str(i + 1), top_left(x + 84, 84, col_w - 84, 60), "", size=18, color=TEXT2, wrap=False),
        ]
        cols += kids
        cols[-3]["id"] = "nextPic" + str(i + 1)
        cols[-2]["id"] = "nextArtist" + str(i + 1)
        cols[-1]["id"] = "nextWhen" + str(i + 1)
    # LISTEN plays the first act's tune and, while it is heard, reads PAUSE with a bar of the tune's progress.
    play = obj("PlayNext", top_right(16, 8, 136, 42), [image(ACCENT, 18), button_behaviour([call("playNext", "ListenButton", "Toggle")]),
                                                        b("ListenButton", source=link("nextup", "AudioSource"), label=link("playNextLabel", "Label"),
                                                          progress=link("playNextBar", "Image"))], [
        obj("Bar", {"anchorMin": [0, 0], "anchorMax": [1, 0], "pivot": [0.5, 0], "position": [0, 5], "size": [-36, 4]},
            [image("#FFFFFF", 2, raycast=False, Type="Filled", FillMethod="Horizontal", FillAmount=0)], id="playNextBar"),
        text("Label", top_stretch(0, 32), "▶ LISTEN", size=18, bold=True, align="MiddleCenter", wrap=False)], id="playNext")
    play["children"][-1]["id"] = "playNextLabel"
    none_left = text("NoneLeft", top_left(16, 56, 750 - 48 - 32, 72), "That was Halvind Festival 2027.\nThank you for coming, and see you next year!",
                     size=CAPTION, color=TEXT2)
    none_left["id"] = "nextNoneLeft"
    none_left["active"] = False
    # A programme without any act yet (none announced): not "that was the festival".
    none_yet = text("NoneYet", top_left(16, 56, 750 - 48 - 32, 72), "The programme of Halvind Festival 2027 is not out yet.\nLook again soon!",
                    size=CAPTION, color=TEXT2)
    none_yet["id"] = "nextNoneYet"
    none_yet["active"] = False
    return obj("NextUp", top_stretch(156, 160, 24, 24), [
        image("#1C2229E0", 24),
        b("AudioSource", PlayOnAwake=False, Mute=True),
        b("NextUp", touchController=link("guide", "TouchController"),
          image=link("nextPic1", "Image"), artist=link("nextArtist1", "Label"), dateLocation=link("nextWhen1", "Label"),
          image2=link("nextPic2", "Image"), artist2=link("nextArtist2", "Label"), dateLocation2=link("nextWhen2", "Label"),
          image3=link("nextPic3", "Image"), artist3=link("nextArtist3", "Label"), dateLocation3=link("nextWhen3", "Label"),
          noneLeft=link("nextNoneLeft"), noneYet=link("nextNoneYet")),
    ], [text("Header", top_left(16, 12, 300, 32), "NEXT UP", size=CAPTION, bold=True, color=ACCENT, spacing=3, wrap=False), play] + cols + [none_left, none_yet],
        id="nextup")


def bar_button(name, rect, caption, calls, id=None, active=True):
    return obj(name, rect, [image("#262E37E6", 22), button_behaviour(calls)],
               [text("Label", stretch(8, 0, 8, 0), caption, size=CAPTION, bold=True, align="MiddleCenter", spacing=1.5, wrap=False)], id=id, active=active)


def guide_bar():
    return obj("GuideBar", bottom_stretch(214, 88, 24, 24), None, [
        bar_button("PhotosButton", bottom_left(0, 0, 200, 88), "PHOTOS", [show("album"), show("links", False)]),
        bar_button("LinksButton", bottom_left(216, 0, 200, 88), "LINKS", [show("links"), show("album", False)]),
        obj("ShowAllButton", bottom_left(432, 0, 270, 88), [image(ACCENT, 22), button_behaviour([call("guide", "LineupController", "Refresh")])],
            [text("Label", stretch(8, 0, 8, 0), "SHOW ALL", size=CAPTION, bold=True, align="MiddleCenter", spacing=1.5, wrap=False)],
            id="refresh", active=False),
    ])


def sheet(name, id_, title, body_children, height):
    return obj(name, bottom_stretch(318, height, 24, 24), [image("#1C2229F2", 28), b("CloseOnBack")], [
        text("Title", top_left(32, 24, 400, 48), title, size=HEADING, bold=True, spacing=1.5, wrap=False),
        obj("Close", top_right(16, 12, 88, 88), [image("#FFFFFF1F", 44), button_behaviour([show(id_, False)])],
            [text("Glyph", stretch(0, 2, 0, 0), "✕", size=HEADING, bold=True, align="MiddleCenter", wrap=False)]),
    ] + body_children, id=id_, active=False)


def album_sheet():
    template = obj("PageTemplate", stretch(0, 0, 0, 0), None, [
        obj("Photo", top_left(111, 112, 480, 480), [image("#FFFFFF", 16, raycast=False)]),
        obj("Back", bottom_left(24, 24, 140, 88), [image(RAISED, 22), button_behaviour([])],
            [text("Label", stretch(), "‹ BACK", size=CAPTION, bold=True, align="MiddleCenter", wrap=False)]),
        obj("Forward", bottom_left(538, 24, 140, 88), [image(RAISED, 22), button_behaviour([])],
            [text("Label", stretch(), "NEXT ›", size=CAPTION, bold=True, align="MiddleCenter", wrap=False)]),
    ], id="pageTemplate", active=False)
    album = obj("Album", stretch(), [b("PhotoAlbumController", pages=[{"asset": "photo_harbour.jpg"}, {"asset": "photo_crowd.jpg"}, {"asset": "photo_sunrise.jpg"}],
                                       pageTemplate=link("pageTemplate"))], None, id="albumPages")
    return sheet("PhotoAlbum", "album", "PHOTOS", [template, album], 720)


LINKS_TEXT = ('Tickets, the full programme and the rules of the site are on <link="https://halvind.example/tickets">halvind.example</link>. '
              'Getting here: the <link="https://www.openstreetmap.org/?mlat=62.47265&mlon=6.15312#map=16/62.47265/6.15312">map of the harbour</link> '
              'and the <link="https://halvind.example/ferry">ferry times</link>.')


def links_sheet():
    body = obj("LinksText", top_stretch(96, 150, 32, 32), [
        label(LINKS_TEXT, size=BODY, color=TEXT2, rich=True, RaycastTarget=True, LinkColor=ACCENT), b("openlinks")], id="linksText")
    buttons = []
    for i, (caption, behaviour, method) in enumerate([("TOBRIN", "SpotifyTobrin", "TobrinMusic"), ("DULCAY", "SpotifyTobrin", "DulcayMusic"),
                                                      ("QUILBY", "SpotifyTobrin", "QuilbyMusic"), ("VARNET", "SpotifyVarnet", "VarnetMusic")]):
        x, y = 32 + (i % 2) * 327, 32 + (1 - i // 2) * 104
        buttons.append(obj(caption.title() + "Button", bottom_left(x, y, 311, 88), [image(RAISED, 22), button_behaviour([call("streaming", behaviour, method)])],
                           [text("Label", stretch(8, 0, 8, 0), "♫ " + caption, size=CAPTION, bold=True, align="MiddleCenter", spacing=1.5, wrap=False)]))
    caption = text("ListenCaption", bottom_stretch(236, 36, 32, 32), "Listen on the streaming service", size=CAPTION, color=TEXT2, wrap=False)
    return sheet("LinksSheet", "links", "LINKS", [body, caption] + buttons, 500)


def artist_popup():
    # Between the scanner's top bar and its scan hint.
    card = obj("Card", center(640, 900, 0, 30), [image(SURFACE, 28)], [
        obj("Picture", top_left(170, 40, 300, 300), [image("#FFFFFF", 20, raycast=False)], id="popupPicture"),
        text("Title", top_stretch(364, 56, 40, 40), "", size=HEADING, bold=True, align="UpperCenter", wrap=False, auto=(24, 36)),
        text("Subtitle", top_stretch(424, 40, 40, 40), "", size=BODY, color=ACCENT, align="UpperCenter", wrap=False, auto=(18, 28)),
        text("Body", top_stretch(480, 200, 40, 40), "", size=BODY, color=TEXT2, align="UpperLeft", auto=(20, 28)),
        obj("Player", top_stretch(0, 0), [b("AudioSource", PlayOnAwake=False, Volume=0.9),
                                          b("AudioSlider", audioSlider=link("popupSlider", "Slider"), playButton=link("popupPlay"), pauseButton=link("popupPause"))], id="popupPlayer"),
        obj("Slider", bottom_stretch(150, 24, 136, 40), [image(RAISED, 12), b("Slider", FillRect=link("popupSliderFill"),
                                                                          OnPressed=[call("popupPlayer", "AudioSlider", "OnSliderGrab")],
                                                                          OnReleased=[call("popupPlayer", "AudioSlider", "OnSliderRelease")])], [
            obj("Fill", {"anchorMin": [0, 0], "anchorMax": [0, 1], "pivot": [0, 0.5], "position": [0, 0], "size": [0, 0]},
                [image(ACCENT, 12, raycast=False)], id="popupSliderFill")], id="popupSlider", active=False),
        obj("Play", bottom_left(40, 118, 80, 88), [image(ACCENT, 40), button_behaviour([call("popupPlayer", "AudioSource", "Play"), show("popupPause"), show("popupPlay", False)])],
            [text("Glyph", stretch(), "▶", size=BODY, bold=True, align="MiddleCenter", wrap=False)], id="popupPlay", active=False),
        obj("Pause", bottom_left(40, 118, 80, 88), [image(ACCENT, 40), button_behaviour([call("popupPlayer", "AudioSource", "Pause"), show("popupPlay"), show("popupPause", False)])],
            [obj("BarLeft", center(10, 30, -9, 0), [image(TEXT, 3, raycast=False)]), obj("BarRight", center(10, 30, 9, 0), [image(TEXT, 3, raycast=False)])],
            id="popupPause", active=False),
        obj("CloseButton", bottom_stretch(24, 88, 40, 40), [image(ACCENT, 20, OutlineWidth=3), button_behaviour([call("guide", "TouchController", "ClosePopup")], 0.7)],
            [text("Label", stretch(), "CLOSE", size=BODY, bold=True, color=ACCENT, align="MiddleCenter", spacing=1.5, wrap=False)]),
    ])
    scrim = obj("CloseBackground", stretch(), [image(SCRIM), button_behaviour([call("guide", "TouchController", "ClosePopup")])], None, id="closeBackground", active=False)
    return obj("ArtistPopup", stretch(), None, [scrim, card], id="popup", active=False)


def canvas():
    return obj("GuideCanvas", None, [b("Canvas", SortOrder=1, Match="ShorterSide"), b("CanvasHelper", safeAreas=[link("guideSafe")])], [
        obj("SafeArea", stretch(), None, [next_up_panel(), guide_bar(), album_sheet(), links_sheet(), artist_popup()], id="guideSafe"),
    ], id="canvas")


def guide():
    by_genre = {g: [link(act_id(a[0])) for a in ACTS if a[3] == g] for g in GENRES}
    lineup = {g.lower() + "Artists": by_genre[g] for g in GENRES}
    lineup.update({g.lower() + "Active": link("marker_" + g.lower()) for g in GENRES})
    lineup.update(lineupTargets=[link("lineupTarget")], refreshButton=link("refresh"), filterOverlays=[link("dimTimetable"), link("dimLineup")])
    touch = {
        "contentPopUp": link("popup"), "contentTitle": link("popupTitle", "Label"), "subTitle": link("popupSubtitle", "Label"),
        "infoText": link("popupBody", "Label"), "audioSource": link("popupPlayer", "AudioSource"), "image": link("popupPicture", "Image"),
        "audioSlider": link("popupPlayer", "AudioSlider"), "lineupScript": link("guide", "LineupController"), "sliderObject": link("popupSlider"),
        "pauseButtonObject": link("popupPause"), "playButtonObject": link("popupPlay"), "coverTarget": link("cover"), "closeBackground": link("closeBackground"),
    }
    return obj("FestivalGuide", None, [b("LineupController", **lineup), b("TouchController", **touch)], id="guide")


def scene():
    camera = {"name": "ARCamera", "id": "camera", "tag": "MainCamera",
              "comment": "The AR camera: the camera picture is drawn behind the scene and the targets are placed in front of it.",
              "behaviours": [{"type": "Camera", "fields": {"NearClip": 0.01, "FarClip": 50}}, {"type": "ARCameraBehaviour"}]}
    light = {"name": "Directional Light", "id": "light", "rotation": [50, -30, 0], "behaviours": [{"type": "Light", "fields": {"Intensity": 1.1}}]}
    loader = {"name": "DatasetLoader", "id": "loader", "comment": "Loads the project's dataset; both targets are placed in this scene, so nothing new is decorated.",
              "behaviours": [{"type": "DatasetInit"}]}
    streaming = {"name": "StreamingLinks", "id": "streaming", "behaviours": [{"type": "SpotifyTobrin"}, {"type": "SpotifyVarnet"}]}
    c = canvas()
    # Ids the touch controller links to, on the popup's labels.
    card = c["children"][0]["children"][4]["children"][1]
    for child, id_ in zip(card["children"][1:4], ["popupTitle", "popupSubtitle", "popupBody"]):
        child["id"] = id_
    return {"format": 1, "name": "FestivalGuide",
            "comment": "The Halvind Festival guide. Written by scripts/festival_guide_scene.py.",
            "objects": [camera, light, loader, cover_target(), lineup_target(), c, streaming, guide()]}


if __name__ == "__main__":
    write(output_path(os.path.join(HERE, "..", "content", "scenes"), "FestivalGuide.json"), scene())
