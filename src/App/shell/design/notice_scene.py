"""Writes src/App/scenes/AlreadyRunning.json: the small window a second start of the app shows when its data folder is in use."""
import os
from ui import *


def scene():
    canvas = obj("NoticeCanvas", None, [b("Canvas"), b("AlreadyRunningNotice", message=link("noticeText", "Label"))], [
        obj("Background", stretch(), [image(BG, raycast=False)]),
        obj("Card", stretch(MARGIN, MARGIN, MARGIN, MARGIN), [image(SURFACE, 28)], [
            text("Title", top_stretch(40, 52, MARGIN, MARGIN), "ALREADY RUNNING", size=HEADING, bold=True, spacing=1.5, wrap=False),
            obj("Text", stretch(MARGIN, 96 + MARGIN + 24, MARGIN, 112), [label("", size=BODY, color=TEXT2)], id="noticeText"),
            filled_button("Close", bottom_stretch(MARGIN, 96, MARGIN, MARGIN), "CLOSE", [call("noticeCanvas", "AlreadyRunningNotice", "Close")]),
        ]),
    ], id="noticeCanvas")
    return {"format": 1, "name": "AlreadyRunning", "objects": [canvas]}


if __name__ == "__main__":
    here = os.path.dirname(os.path.abspath(__file__))
    write(output_path(os.path.join(here, "..", "..", "scenes"), "AlreadyRunning.json"), scene())
