"""Writes src/App/scenes/Main.json: the catalogue, the experience page, the menu, the pages and the popups."""
import os
from ui import *

HEADER = 180
WEBSITE = "https://corvana.example/"

PC = "ProjectsController"
UI = "UIController"


def list_item():
    return obj("ListItem", top_left(0, 0, 335, 380), [
        image(SURFACE, 24),
        button_behaviour([call("listItem", "ContentController", "TapItem")], 0.85),
        b("ContentController"),
    ], [
        obj("ImageMask", stretch(12, 96, 12, 12), [image(RAISED, 16, raycast=False), b("RectMask")], [
            obj("Placeholder", center(120, 120), [image("#FF5A3633", 60, raycast=False)], [
                text("Mark", stretch(), "AR", size=HEADING, bold=True, color=ACCENT, align="MiddleCenter", wrap=False)]),
            obj("Picture", center(311, 272), [b("RawImage", RaycastTarget=False, CornerRadius=16), b("CoverFitter", verticalFocus=0.12)]),
        ]),
        # Long names wrap inside the card's padding: two lines at most, then an ellipsis.
        text("Title", bottom_stretch(0, 96, 24, 24), "", size=BODY, bold=True, align="MiddleLeft", spacing=1.5, MaxLines=2),
    ], id="listItem", active=False)


def section_heading(name, caption):
    return obj(name, height(56), None, [
        text("Label", stretch(MARGIN, 0, MARGIN, 0), caption, size=CAPTION, bold=True, color=TEXT2, align="LowerLeft", spacing=3, wrap=False)])


def catalogue():
    content = obj("CatalogueContent", top_stretch(0, 1200), [
        b("StackLayout", KeepChildHeights=True, Spacing=[0, 16], PaddingTop=8, PaddingBottom=64),
    ], [
        section_heading("FeaturedHeading", "FEATURED"),
        obj("FamousList", height(540), [b("StackLayout", Columns=1, CellSize=[686, 540], Spacing=[16, 24])], id="famousList"),
        section_heading("LiveHeading", "ALL PROJECTS"),
        obj("LiveList", height(380), [b("StackLayout", Columns=2, CellSize=[335, 380], Spacing=[16, 16])], id="liveList"),
        obj("ArchiveList", height(0), id="archiveList", active=False),
        list_item(),
    ], id="catalogueContent")
    return obj("Catalogue", stretch(), [
        image(BG), b("RectMask"), b("ScrollView", Content=link("catalogueContent")),
    ], [content], id="catalogue")


def experience_page():
    # The cover fills the top of this part and fades into the background; the title sits below it on the background,
    # so it never lies over letters printed on the cover.
    frame = obj("Frame", top_stretch(0, 424), [image(RAISED, raycast=False), b("RectMask")], [
        # Without a cover the page shows a quiet disc; no label here, the page title is the only label of this part.
        obj("Placeholder", center(200, 200), [image("#FF5A3633", 100, raycast=False)], [
            obj("Inner", center(96, 96), [image("#FF5A3666", 48, raycast=False)])]),
        obj("Picture", center(750, 424), [b("RawImage", RaycastTarget=False), b("CoverFitter", verticalFocus=0.12)]),
        obj("Shade", bottom_stretch(0, 120), None, [
            obj(f"Band{i}", bottom_stretch(i * 10, 10), [image("#101418%02X" % int(255 * (1 - i / 12) ** 1.4), raycast=False)]) for i in range(12)
        ]),
    ])
    picture = obj("ImageMask", height(520), [image(BG, raycast=False), b("RectMask")], [
        frame,
        text("Title", bottom_stretch(4, 92, MARGIN, MARGIN), "", size=TITLE, bold=True, align="MiddleLeft", spacing=2, auto=[30, 48], MaxLines=2),
    ])
    badges = obj("Status", height(44), None, [
        # Shown by the page while an older version of its project is on the device (never drawn itself).
        obj("UpdateMark", None, None, None, id="updateMark", active=False),
        # Shown by the page while part of its project is on the device, but not all (never drawn itself).
        obj("PartMark", None, None, None, id="partMark", active=False),
        # Shown by the page while it hashes stored files it has no record of (never drawn itself).
        obj("CheckingMark", None, None, None, id="checkingMark", active=False),
        obj("Checking", stretch(), [label("CHECKING THE FILES ON THIS DEVICE…", size=CAPTION, bold=True, color=TEXT2, align="MiddleLeft", spacing=2, wrap=False)], id="badgeChecking", active=False),
        obj("Cached", stretch(), [label("✓  SAVED ON THIS DEVICE", size=CAPTION, bold=True, color=SUCCESS, align="MiddleLeft", spacing=2, wrap=False)], id="badgeCached", active=False),
        obj("NotCached", stretch(), [label("NOT DOWNLOADED YET", size=CAPTION, bold=True, color=TEXT2, align="MiddleLeft", spacing=2, wrap=False)], id="badgeNotCached", active=False),
        # A download was cancelled, failed or cut off: what arrived stays, the download fetches the rest.
        obj("Partly", stretch(), [label("PARTLY DOWNLOADED", size=CAPTION, bold=True, color=TEXT2, align="MiddleLeft", spacing=2, wrap=False)], id="badgePartly", active=False),
        # An older version is on the device: the page offers the update, the download fetches only what changed.
        obj("Update", stretch(), [label("UPDATE AVAILABLE", size=CAPTION, bold=True, color=WARNING, align="MiddleLeft", spacing=2, wrap=False)], id="badgeUpdate", active=False),
        obj("Archived", stretch(), [label("ARCHIVED — NO LONGER AVAILABLE", size=CAPTION, bold=True, color=WARNING, align="MiddleLeft", spacing=2, wrap=False)], id="badgeArchived", active=False),
    ])
    progress = obj("ProgressBar", height(64), [b("FillCaption", image=link("progressFill", "Image"), label=link("progressText"), format="DOWNLOADING…  {0} %")], [
        obj("Caption", top_stretch(0, 32), [label("", size=CAPTION, bold=True, color=TEXT2, align="MiddleLeft", spacing=2, wrap=False)], id="progressText"),
        obj("Track", bottom_stretch(6, 12), [image(RAISED, 6, raycast=False)], [
            obj("Fill", stretch(), [image(ACCENT, 6, raycast=False, Type="Filled", FillMethod="Horizontal", FillAmount=0)], id="progressFill"),
        ]),
    ], id="progressBar", active=False)
    start_row = obj("StartRow", height(96), None, [
        filled_button("StartButton", {"anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0, 0.5], "position": [0, 0], "size": [-235, 0]}, "START", [], id="startButton"),
        outlined_button("DeleteButton", {"anchorMin": [1, 0], "anchorMax": [1, 1], "pivot": [1, 0.5], "position": [0, 0], "size": [219, 0]}, "DELETE",
                        [show("deleteCachePopup")], id="deleteButton"),
    ])
    calculating = obj("Calculating", height(32), [label("Calculating size…", size=CAPTION, color=TEXT2, align="MiddleLeft", spacing=1, wrap=False)],
                      id="sizeCaption", active=False)
    actions = obj("Actions", height(400), [
        b("StackLayout", KeepChildHeights=True, Spacing=[0, 16], PaddingTop=24, PaddingBottom=16, PaddingSide=MARGIN),
        b("ShowWhileStatus", target=link("sizeCaption"), status="CalculatingSize"),
        b("ShowWhen", target=link("badgeCached"), hidden=[link("downloadButton"), link("checkingMark")], shown=[link("startButton")]),
        b("ShowWhen", target=link("badgeNotCached"), shown=[link("downloadButton")], hidden=[link("updateMark"), link("checkingMark"), link("partMark")]),
        b("ShowWhen", target=link("badgePartly"), shown=[link("downloadButton"), link("partMark")], hidden=[link("updateMark"), link("checkingMark")]),
        b("ShowWhen", target=link("badgeUpdate"), shown=[link("downloadButton"), link("updateMark")], hidden=[link("checkingMark")]),
        b("ShowWhen", target=link("badgeArchived"), hidden=[link("startButton"), link("downloadButton"), link("checkingMark")]),
        b("ShowWhen", target=link("badgeChecking"), shown=[link("checkingMark")]),
    ], [
        badges,
        calculating,
        filled_button("DownloadButton", height(96), "DOWNLOAD", [], id="downloadButton"),
        progress,
        outlined_button("CancelButton", height(96), "CANCEL DOWNLOAD", [call("canvas", PC, "CancelDownload")], id="cancelButton", active=False),
        start_row,
    ])
    info = obj("InfoText", height(200), [b("StackLayout", KeepChildHeights=True, PaddingTop=8, PaddingSide=MARGIN)], [
        obj("Body", height(200), [b("StackLayout", KeepChildHeights=True)], [
            obj("Content", height(200), [
                label("", size=BODY, color=TEXT2, rich=True, RaycastTarget=True, LinkColor=ACCENT,
                      LinkClicked=[call("canvas", UI, "OpenWebsite")]),
                b("TextHeightFitter", Padding=8),
            ], id="pageText"),
        ]),
    ])
    page_content = obj("PageContent", top_stretch(0, 1400), [
        b("StackLayout", KeepChildHeights=True, PaddingBottom=64),
    ], [picture, actions, info], id="pageContent")
    back = obj("BackButton", top_left(24, 24, 88, 88), [image("#10141899", 44), button_behaviour([call("canvas", UI, "PrepareClose")])], [
        text("Arrow", stretch(0, 4, 0, 0), "←", size=HEADING, bold=True, align="MiddleCenter", wrap=False)])
    return obj("ExperiencePage", {"anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0.5, 0.5], "position": [750, 0], "size": [0, 0]}, [
        image(BG), b("RectMask"), b("ScrollView", Content=link("pageContent")),
    ], [page_content, back], id="experiencePage")


def info_page():
    content = obj("InfoContent", top_stretch(0, 900), [b("StackLayout", KeepChildHeights=True, Spacing=[0, 24], PaddingTop=40, PaddingBottom=64, PaddingSide=MARGIN)], [
        text("Title", height(64), "ABOUT", size=TITLE, bold=True, spacing=2, wrap=False),
        obj("Text", height(300), [
            label("Corvana brings printed posters, flyers and programmes to life with film, sound and 3D.\n\n", size=BODY, color=TEXT2, rich=True),
            b("TextHeightFitter")], id="infoLabel"),
        obj("Website", height(96), [image(ACCENT, 20, OutlineWidth=3), button_behaviour([], 0.7), b("OpenWebsite", url=WEBSITE)], [
            text("Label", stretch(16, 0, 16, 0), "VISIT OUR WEBSITE", size=BODY, bold=True, color=ACCENT, align="MiddleCenter", spacing=1.5, wrap=False)]),
        obj("Version", height(88), [image(CLEAR), button_behaviour([call("version", "DebugCustom", "click")], 1.0), b("DebugCustom")], [
            text("Label", stretch(), "Version 22", size=CAPTION, color=DISABLED, align="MiddleCenter", wrap=False)], id="version"),
    ], id="infoContent")
    return obj("InfoPage", stretch(), [image(BG), b("RectMask"), b("ScrollView", Content=link("infoContent"))], [content], id="infoPage", active=False)


def header():
    menu_items = obj("MenuItems", top_stretch(HEADER, 220), [b("StackLayout", Columns=2, CellSize=[335, 88], Spacing=[16, 16], PaddingTop=12, FitHeight=False)], [
        quiet_button("CatalogueButton", None, "CATALOGUE", [call("canvas", UI, "ChangePage", 0), call("canvas", UI, "OnPageChanged", 0)], id="menuCatalogue"),
        quiet_button("AboutButton", None, "ABOUT", [call("canvas", UI, "ChangePage", 2), call("canvas", UI, "OnPageChanged", 2)], id="menuAbout"),
        quiet_button("HowButton", None, "HOW IT WORKS", [call("canvas", UI, "ChangePage", 1)], id="menuHow"),
        obj("WebsiteButton", None, [image(RAISED, 20), button_behaviour([]), b("OpenWebsite", url=WEBSITE)], [
            text("Label", stretch(24, 0, 24, 0), "WEBSITE  ↗", size=BODY, bold=True, color=ACCENT, align="MiddleCenter", spacing=1.5, wrap=False)]),
    ])
    bars = [obj(f"Bar{i}", center(40, 5, 0, 12 - 12 * i), [image(TEXT, 2.5, raycast=False)]) for i in range(3)]
    return obj("Header", top_stretch(0, HEADER), [image(SURFACE), b("RectMask")], [
        text("Logo", top_left(MARGIN, 44, 480, 60), "CORVANA", size=TITLE, bold=True, spacing=6, wrap=False),
        text("Tagline", top_left(MARGIN, 108, 560, 34), "Printed pictures that come alive", size=CAPTION, color=TEXT2, wrap=False),
        obj("MenuButton", top_right(20, 46, 88, 88), [image(CLEAR, 44), button_behaviour([call("canvas", UI, "ToggleMenu")])], bars, id="menuButton"),
        obj("Accent", bottom_left(MARGIN, 0, 96, 4), [image(ACCENT, 2, raycast=False)]),
        menu_items,
    ], id="header")


def first_run():
    def step(n, title, body):
        return obj(f"Step{n}", height(150), [image(SURFACE, 24, raycast=False)], [
            obj("Number", top_left(28, 35, 80, 80), [image(ACCENT, 40, raycast=False)], [
                text("N", stretch(), str(n), size=HEADING, bold=True, align="MiddleCenter", wrap=False)]),
            text("Title", top_left(136, 30, 520, 44), title, size=BODY, bold=True, spacing=1, wrap=False),
            text("Body", top_left(136, 76, 520, 60), body, size=CAPTION, color=TEXT2),
        ])
    content = obj("Content", stretch(), [b("StackLayout", KeepChildHeights=True, Spacing=[0, 24], PaddingTop=120, PaddingSide=MARGIN, FitHeight=False)], [
        text("Title", height(64), "WELCOME", size=TITLE, bold=True, spacing=4, wrap=False),
        text("Intro", height(120), "Posters, flyers and programmes with a second life: film, sound and 3D on the printed page.", size=BODY, color=TEXT2),
        step(1, "CHOOSE A PROJECT", "Browse the featured and live projects."),
        step(2, "DOWNLOAD IT ONCE", "It stays on this device, ready offline."),
        step(3, "POINT YOUR CAMERA", "Aim at the printed picture and watch."),
    ])
    start = filled_button("GetStarted", bottom_stretch(64, 96, MARGIN, MARGIN), "GET STARTED",
                          [call("canvas", UI, "SetFirstTime"), show("firstRun", False)])
    return obj("FirstRunPage", stretch(), [image(BG)], [content, start], id="firstRun", active=False)


def popups():
    return [
        popup("NoInternetPopup", "noInternetPopup", "NO CONNECTION",
              "You are offline. Connect to the internet to download this project.",
              [("filled", "OK", [show("noInternetPopup", False)])], card_h=360),
        popup("NoWifiPopup", "noWifiPopup", "NO WI-FI",
              "You are on mobile data. This download uses ",
              [("outlined", "NOT NOW", [show("noWifiPopup", False), call("canvas", PC, "CancelDownload")]),
               ("filled", "DOWNLOAD", [show("noWifiPopup", False), call("canvas", PC, "ConfirmDownload")])], body_rich=True, card_h=360),
        popup("DeleteCachePopup", "deleteCachePopup", "DELETE DOWNLOAD?",
              "The project's files are removed from this device. You can download them again at any time.",
              [("outlined", "KEEP", [show("deleteCachePopup", False)]),
               ("danger", "DELETE", [call("canvas", PC, "removeActiveProjectFromCache")])], card_h=400),
        popup("ErrorPopup", "errorPopup", "DOWNLOAD FAILED",
              "Something went wrong while downloading this project. Please try again later.",
              [("filled", "OK", [show("errorPopup", False)])], card_h=360),
        popup("GoneProjectPopup", "goneProjectPopup", "NO LONGER AVAILABLE",
              "This project has been taken off the catalogue and can no longer be downloaded.",
              [("filled", "OK", [call("canvas", PC, "CloseGoneProject")])], card_h=360),
        popup("NotAsPublishedPopup", "notAsPublishedPopup", "DAMAGED ON THE SERVER",
              "The server sends files that differ from what it published, so they were not kept. Trying again will not help until the server is fixed.",
              [("filled", "OK", [show("notAsPublishedPopup", False)])], card_h=400),
        popup("CannotSavePopup", "cannotSavePopup", "CANNOT SAVE HERE",
              "The app's data folder cannot be written, so nothing can be downloaded.",
              [("filled", "OK", [show("cannotSavePopup", False)])], body_rich=True, card_h=400),
        popup("NotInContentPopup", "notInContentPopup", "NOT ON THE SERVER YET",
              "The server lists this project but has not published its content yet, so there is nothing to download. Reload the catalogue later to try again.",
              [("outlined", "NOT NOW", [show("notInContentPopup", False)]),
               ("filled", "RELOAD", [show("notInContentPopup", False), call("canvas", PC, "ReloadCatalogue")])], card_h=400),
        popup("UpdatedPopup", "updatedPopup", "UPDATED ON THE SERVER",
              "This project was updated on the server after the app started. Reload the catalogue to get the new version.",
              [("outlined", "NOT NOW", [show("updatedPopup", False)]),
               ("filled", "RELOAD", [show("updatedPopup", False), call("canvas", PC, "ReloadCatalogue")])], card_h=400),
        popup("NoSpacePopup", "noSpacePopup", "NOT ENOUGH SPACE",
              "This project does not fit in the free space of this device. Make room and try again.",
              [("filled", "OK", [show("noSpacePopup", False)])], body_rich=True, card_h=400),
        popup("CancelDownloadPopup", "cancelDownloadPopup", "STOP DOWNLOAD?",
              "Leaving this page stops the download of this project.",
              [("outlined", "KEEP GOING", [show("cancelDownloadPopup", False), show("cancelStayDownloadPopup")]),
               ("filled", "STOP", [show("cancelDownloadPopup", False), call("canvas", UI, "CloseExperiencepage")])], card_h=360),
        popup("CancelStayDownloadPopup", "cancelStayDownloadPopup", "DOWNLOADING",
              "The download goes on. You can leave this page once it has finished.",
              [("filled", "OK", [show("cancelStayDownloadPopup", False)])], card_h=360),
    ]


def scene():
    main = obj("MainContainer", {"anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0.5, 1], "position": [0, -HEADER], "size": [0, -HEADER]},
               None, [catalogue(), info_page(), experience_page()], id="main")
    close_menu = obj("CloseMenu", stretch(), [image("#00000066"), button_behaviour([call("canvas", UI, "ToggleMenu")], 1.0)], id="closeMenu", active=False)
    safe = obj("SafeArea", stretch(), None, [main, close_menu, header(), first_run()] + popups(), id="safe")
    canvas = obj("Canvas", None, [
        b("Canvas"),
        b("CanvasHelper", safeAreas=[link("safe")]),
        b(PC,
          liveList=link("liveList"), famousList=link("famousList"), archiveList=link("archiveList"), listItem=link("listItem"),
          singleContentPage=link("pageContent"), startButton=link("startButton"), downloadButton=link("downloadButton"),
          cancelButton=link("cancelButton"), deleteButton=link("deleteButton"), progressBar=link("progressBar"),
          noInternetPopup=link("noInternetPopup"), noWifiPopup=link("noWifiPopup"), deleteProjButton=link("deleteButton"),
          deleteCachePopup=link("deleteCachePopup"), errorPopup=link("errorPopup"), cancelStayDownloadPopup=link("cancelStayDownloadPopup"),
          cancelDownloadPopup=link("cancelDownloadPopup"), progressImg=link("progressFill"), updateMark=link("updateMark"), checkingMark=link("checkingMark"), partMark=link("partMark"),
          goneProjectPopup=link("goneProjectPopup"), noSpacePopup=link("noSpacePopup"), notAsPublishedPopup=link("notAsPublishedPopup"), notInContentPopup=link("notInContentPopup"), cannotSavePopup=link("cannotSavePopup"),
          updatedPopup=link("updatedPopup")),
        b(UI,
          buttons=[link("menuCatalogue"), link("menuHow"), link("menuAbout")], mainContainer=link("main"), closeMenuButton=link("closeMenu"),
          headerContainer=link("header"), pages=[link("catalogue"), link("firstRun"), link("infoPage")], infoText=link("infoLabel"),
          headerHeight=HEADER, menuHeight=220),
        b("OrientationController", popup=link("noWifiPopupCard")),
        b("TurnDeviceKey"),
        b("ShellKeys", catalogue=link("catalogue", "ScrollView"), page=link("experiencePage", "ScrollView"), infoPage=link("infoPage", "ScrollView")),
    ], [
        obj("Background", stretch(), [image(BG, raycast=False)]),
        safe,
    ], id="canvas")
    canvas["layer"] = 5
    canvas["tag"] = "UI"
    return {"format": 1, "name": "Main", "objects": [canvas]}


if __name__ == "__main__":
    here = os.path.dirname(os.path.abspath(__file__))
    write(output_path(os.path.join(here, "..", "..", "scenes"), "Main.json"), scene())
