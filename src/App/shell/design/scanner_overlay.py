"""Writes src/App/scenes/ScannerOverlay.json: the overlay that every experience scene shows over the camera image."""
import os
from ui import *


def round_button(name, rect, glyph, calls, extra=None):
    return obj(name, rect, [image("#FFFFFF1F", 44), button_behaviour(calls)] + (extra or []), [
        text("Glyph", stretch(0, 2, 0, 0), glyph, size=HEADING, bold=True, align="MiddleCenter", wrap=False)])


def corner(name, x_anchor, y_anchor):
    # Two bars meeting in one corner of the viewfinder.
    ax, ay = x_anchor, y_anchor
    px, py = ax, ay
    horizontal = {"anchorMin": [ax, ay], "anchorMax": [ax, ay], "pivot": [px, py], "position": [0, 0], "size": [96, 10]}
    vertical = {"anchorMin": [ax, ay], "anchorMax": [ax, ay], "pivot": [px, py], "position": [0, 0], "size": [10, 96]}
    return obj(name, stretch(), None, [
        obj("H", horizontal, [image(TEXT, 5, raycast=False)]),
        obj("V", vertical, [image(TEXT, 5, raycast=False)]),
    ])


def scene():
    top = obj("TopBar", top_stretch(0, 140), [image("#101418B3")], [
        round_button("CloseButton", top_left(24, 26, 88, 88), "✕", [call("overlay", "ScannerUIController", "CloseScanner")]),
        text("Title", top_stretch(26, 88, 136, 248), "SCANNING", size=CAPTION, bold=True, spacing=3, align="MiddleLeft", wrap=False),
        round_button("TorchButton", top_right(128, 26, 88, 88), "☀", [call("torch", "ActivateFlash", "ToggleFlash")], [b("ActivateFlash")]),
        round_button("ScreenshotButton", top_right(24, 26, 88, 88), "◉", [call("shot", "TakeTheScreenshot", "TakeIt")], [b("TakeTheScreenshot")]),
    ])
    # The buttons that carry their own behaviours are called through their own objects.
    top["children"][2]["id"] = "torch"
    top["children"][3]["id"] = "shot"
    # The torch button shows its state: filled with the accent and captioned ON while the torch is on.
    torch = top["children"][2]
    torch["children"].append(text("State", bottom_stretch(6, 20), "", size=16, bold=True, align="MiddleCenter", wrap=False))
    torch["children"][-1]["id"] = "torchState"
    torch["behaviours"].append(b("TorchState", torch=link("torch", "ActivateFlash"), background=link("torch", "Image"), caption=link("torchState", "Label")))
    viewfinder = obj("Viewfinder", center(500, 500, 0, 60), None, [
        corner("TopLeft", 0, 1), corner("TopRight", 1, 1), corner("BottomLeft", 0, 0), corner("BottomRight", 1, 0),
        # On a busy desk or a camera picture a bare caption is hard to read: it sits on a translucent pill.
        obj("Caption", {"anchorMin": [0.5, 0], "anchorMax": [0.5, 0], "pivot": [0.5, 1], "position": [0, -24], "size": [340, 52]},
            [image("#262E37E6", 26, raycast=False)],
            [text("Text", stretch(), "Looking for a picture…", size=CAPTION, color=TEXT, align="MiddleCenter", wrap=False)]),
    ], id="viewfinder")
    viewfinder["children"][-1]["children"][0]["id"] = "viewfinderCaption"
    # The viewfinder behaviour fades the hint out through its group while a target is seen.
    hint = obj("ScanHint", bottom_stretch(48, 150, MARGIN, MARGIN), [image("#262E37E6", 24, raycast=False), b("CanvasGroup", BlocksRaycasts=False)], [
        text("Text", stretch(MARGIN, 16, MARGIN, 16), "", size=BODY, align="MiddleCenter", rich=True),
    ], id="hint")
    # A written screenshot flashes the screen and says so under the top bar.
    flash = obj("ShotFlash", stretch(), [image("#FFFFFF", raycast=False), b("CanvasGroup", BlocksRaycasts=False)], id="shotFlash", active=False)
    saved = obj("SavedNote", top_stretch(164, 64, 255, 255), [image("#262E37E6", 32, raycast=False)], [
        text("Text", stretch(), "Saved", size=BODY, bold=True, color=SUCCESS, align="MiddleCenter", wrap=False)], id="savedNote", active=False)
    canvas = obj("ScannerCanvas", None, [
        b("Canvas", SortOrder=10, Match="ShorterSide"),
        b("CanvasHelper", safeAreas=[link("scannerSafe")]),
        b("ScannerUIController", scanTextContainer=link("hint")),
        b("AutoFocus"),
        b("Viewfinder", viewfinder=link("viewfinder"), hint=link("hint"), caption=link("viewfinderCaption", "Label")),
        b("ScreenshotFeedback", flash=link("shotFlash"), note=link("savedNote")),
    ], [obj("SafeArea", stretch(), None, [top, viewfinder, hint, saved], id="scannerSafe"), flash], id="overlay")
    canvas["layer"] = 5
    shots = obj("ScreenshotManager", None, [b("ScreenshotManager")])
    return {"format": 1, "name": "ScannerOverlay", "objects": [canvas, shots]}


if __name__ == "__main__":
    here = os.path.dirname(os.path.abspath(__file__))
    write(output_path(os.path.join(here, "..", "..", "scenes"), "ScannerOverlay.json"), scene())
