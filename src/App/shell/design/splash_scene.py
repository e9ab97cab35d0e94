"""Adds the splash screen's look to src/App/scenes/Splash.json, keeping the boot loader object as it is."""
import json
import os
from ui import *


def splash_canvas():
    return obj("SplashCanvas", None, [b("Canvas"), b("Splashscreen", logo=link("splashLogo")), b("AnalyticsController"),
                                      b("SplashProgress", bar=link("splashBar"), fill=link("splashBarFill", "Image"),
                                        status=link("splashStatus", "Label"), loader=link("splashLoader", "CorvanaContentLoader"),
                                        failedPanel=link("splashFailed"), failedText=link("splashFailedText", "Label"))], [
        obj("Background", stretch(), [image(BG, raycast=False)]),
        obj("Logo", center(686, 200, 0, 60), None, [
            text("Name", top_stretch(0, 80), "CORVANA", size=64, bold=True, spacing=10, align="MiddleCenter", wrap=False),
            obj("Accent", center(96, 6, 0, -10), [image(ACCENT, 3, raycast=False)]),
            text("Tagline", bottom_stretch(0, 60), "Printed pictures that come alive", size=BODY, color=TEXT2, align="MiddleCenter", wrap=False),
        ], id="splashLogo"),
        obj("Bar", bottom_stretch(160, 8, 96, 96), [image(RAISED, 4, raycast=False)], [
            obj("Fill", stretch(), [image(ACCENT, 4, raycast=False, Type="Filled", FillMethod="Horizontal", FillAmount=0)], id="splashBarFill"),
        ], id="splashBar", active=False),
        obj("Status", bottom_stretch(96, 40, MARGIN, MARGIN),
            [label("Loading the catalogue…", size=CAPTION, color=TEXT2, align="MiddleCenter", wrap=False)], id="splashStatus"),
        # The boot ended without a catalogue: the error's message and a way to try again.
        obj("Failed", bottom_stretch(64, 280, MARGIN, MARGIN), None, [
            obj("Message", top_stretch(0, 150), [label("", size=BODY, color=TEXT, align="MiddleCenter")], id="splashFailedText"),
            filled_button("TryAgain", bottom_stretch(0, 96), "TRY AGAIN", [call("splashLoader", "CorvanaContentLoader", "Retry")]),
        ], id="splashFailed", active=False),
    ], id="splashCanvas")


if __name__ == "__main__":
    here = os.path.dirname(os.path.abspath(__file__))
    path = os.path.join(here, "..", "..", "scenes", "Splash.json")
    # The loader object keeps its own lines (the boot owns it) and is read from the scene in the tree; the splash canvas
    # follows it as the last object. The result goes to the output folder when one is given, else back in place.
    with open(path) as f:
        text_ = f.read()
    marker = "\n    ,\n    " + '{"name": "SplashCanvas"'
    if marker in text_:
        text_ = text_[:text_.index(marker)] + "\n  ]\n}\n"
    head = text_[:text_.rindex("]")].rstrip()
    body = json.dumps(splash_canvas(), ensure_ascii=False)
    with open(output_path(os.path.dirname(path), "Splash.json"), "w") as f:
        f.write(head + "\n    ,\n    " + body + "\n  ]\n}\n")
