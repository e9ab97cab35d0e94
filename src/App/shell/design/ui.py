"""Small helpers for writing the shell's scene files (the JSON scene format of the engine).

The scenes are the source of truth; these scripts only make them easier to keep consistent.
Run `python3 src/App/shell/design/main_scene.py` (and scanner_overlay.py) after changing them. Each design script takes
an optional output folder (`python3 main_scene.py /tmp/out`); without it, it writes the scene where the app reads it.
"""
import json
import os
import sys

BG = "#101418"
SURFACE = "#1C2229"
RAISED = "#262E37"
TEXT = "#F2F4F7"
TEXT2 = "#A9B3BE"
DISABLED = "#5C6773"
ACCENT = "#FF5A36"
ACCENT_PRESSED = "#D9431F"
SUCCESS = "#3CCB7F"
WARNING = "#FFB020"
ERROR = "#FF4D5E"
SCRIM = "#00000099"
CLEAR = "#00000000"

TITLE, HEADING, BODY, CAPTION = 48, 36, 28, 22
MARGIN = 32


def obj(name, rect=None, behaviours=None, children=None, id=None, active=True):
    o = {"name": name}
    if id:
        o["id"] = id
    if not active:
        o["active"] = False
    if rect:
        o["rect"] = rect
    if behaviours:
        o["behaviours"] = behaviours
    if children:
        o["children"] = children
    return o


def b(type_, **fields):
    d = {"type": type_}
    if fields:
        d["fields"] = fields
    return d


def link(id_, behaviour=None):
    d = {"object": id_}
    if behaviour:
        d["behaviour"] = behaviour
    return d


def call(target, behaviour, method, arg=None):
    d = {"target": target, "behaviour": behaviour, "method": method}
    if arg is not None:
        d["arg"] = arg
    return d


def show(target, value=True):
    return {"target": target, "behaviour": "SceneObject", "method": "SetActive", "arg": value}


# ---- rectangles (canvas units, y grows upwards; "top" offsets count down from the parent's top) ----

def stretch(l=0, b_=0, r=0, t=0):
    return {"anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0.5, 0.5],
            "position": [(l - r) / 2, (b_ - t) / 2], "size": [-(l + r), -(b_ + t)]}


def top_stretch(y, h, l=0, r=0):
    return {"anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "position": [(l - r) / 2, -y], "size": [-(l + r), h]}


def bottom_stretch(y, h, l=0, r=0):
    return {"anchorMin": [0, 0], "anchorMax": [1, 0], "pivot": [0.5, 0], "position": [(l - r) / 2, y], "size": [-(l + r), h]}


def top_left(x, y, w, h):
    return {"anchorMin": [0, 1], "anchorMax": [0, 1], "pivot": [0, 1], "position": [x, -y], "size": [w, h]}


def top_right(x, y, w, h):
    return {"anchorMin": [1, 1], "anchorMax": [1, 1], "pivot": [1, 1], "position": [-x, -y], "size": [w, h]}


def bottom_left(x, y, w, h):
    return {"anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "position": [x, y], "size": [w, h]}


def center(w, h, x=0, y=0):
    return {"anchorMin": [0.5, 0.5], "anchorMax": [0.5, 0.5], "pivot": [0.5, 0.5], "position": [x, y], "size": [w, h]}


def height(h):
    """A child of a stack that keeps its height."""
    return top_stretch(0, h)


# ---- parts ----

def image(color, radius=0, raycast=True, **more):
    f = {"Color": color}
    if radius:
        f["CornerRadius"] = radius
    if not raycast:
        f["RaycastTarget"] = False
    f.update(more)
    return b("Image", **f)


def label(text, size=BODY, color=TEXT, bold=False, align="UpperLeft", rich=False, spacing=0, wrap=True, auto=None, **more):
    f = {"Text": text, "FontSize": size, "Color": color, "Alignment": align, "RichText": rich, "Wrap": wrap}
    if bold:
        f["Style"] = "Bold"
    if spacing:
        f["LetterSpacing"] = spacing
    if auto:
        f["AutoSize"] = True
        f["MinSize"] = auto[0]
        f["MaxSize"] = auto[1]
    f.update(more)
    return b("Label", **f)


def text(name, rect, txt, **kw):
    return obj(name, rect, [label(txt, **kw)])


def button_behaviour(calls, pressed=0.82):
    return b("Button", OnClick=calls, PressedColor=[pressed, pressed, pressed, 1], HighlightedColor=[0.94, 0.94, 0.94, 1],
             DisabledColor=[0.45, 0.45, 0.45, 0.6])


def filled_button(name, rect, caption, calls, id=None, active=True, color=ACCENT):
    return obj(name, rect, [image(color, 20), button_behaviour(calls)],
               [text("Label", stretch(16, 0, 16, 0), caption, size=BODY, bold=True, align="MiddleCenter", spacing=1.5, wrap=False)],
               id=id, active=active)


def outlined_button(name, rect, caption, calls, id=None, active=True, color=ACCENT):
    return obj(name, rect, [image(color, 20, OutlineWidth=3), button_behaviour(calls, 0.7)],
               [text("Label", stretch(16, 0, 16, 0), caption, size=BODY, bold=True, color=color, align="MiddleCenter", spacing=1.5, wrap=False)],
               id=id, active=active)


def quiet_button(name, rect, caption, calls, id=None, color=TEXT, align="MiddleCenter"):
    return obj(name, rect, [image(RAISED, 20), button_behaviour(calls)],
               [text("Label", stretch(24, 0, 24, 0), caption, size=BODY, bold=True, color=color, align=align, spacing=1.5, wrap=False)],
               id=id)


def popup(name, id_, title, body, buttons, body_rich=False, card_h=440):
    """A centred card over a scrim that blocks touches; fades in when shown."""
    n = len(buttons)
    bw = (622 - 2 * MARGIN - (n - 1) * 16) / n
    btn_objs = []
    for i, (kind, caption, calls) in enumerate(buttons):
        rect = bottom_left(MARGIN + i * (bw + 16), MARGIN, bw, 96)
        bname = caption.title().replace(" ", "")
        if kind == "danger":
            btn_objs.append(filled_button(bname, rect, caption, calls, color=ERROR))
        else:
            maker = filled_button if kind == "filled" else outlined_button
            btn_objs.append(maker(bname, rect, caption, calls))
    card = obj("Card", center(622, card_h), [image(SURFACE, 28)], [
        text("Title", top_stretch(40, 52, MARGIN, MARGIN), title, size=HEADING, bold=True, spacing=1.5, wrap=False),
        text("Text", top_stretch(112, card_h - 112 - 96 - MARGIN - 24, MARGIN, MARGIN), body, size=BODY, color=TEXT2, rich=body_rich),
    ] + btn_objs, id=id_ + "Card")
    return obj(name, stretch(), [image(SCRIM), b("CanvasGroup"), b("PopupFade")], [card], id=id_, active=False)


def output_path(home, file_name):
    """Where a design script writes `file_name`: the folder given as its argument, or else `home` (the scene's place in the tree)."""
    return os.path.join(sys.argv[1] if len(sys.argv) > 1 else home, file_name)


def write(path, scene):
    with open(path, "w") as f:
        json.dump(scene, f, indent=1, ensure_ascii=False)
        f.write("\n")
