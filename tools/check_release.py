"""Fails unless a release archive holds its executable, every native library the app references for its platform
(per the restore's assets file: the window library's among them) and the icon, and, where the framework's
assemblies lie open (Windows), unless it is trimmed.

    python3 tools/check_release.py ARCHIVE RID ASSETS_JSON
"""
import json
import plistlib
import posixpath
import sys
import tarfile
import zipfile

# The window library's native part; Raylib-cs ships none for linux-arm64.
WINDOW_LIBRARY = {"linux-x64": "libraylib.so", "win-x64": "raylib.dll", "osx-x64": "libraylib.dylib", "osx-arm64": "libraylib.dylib"}


def read(archive, name):
    if archive.endswith(".zip"):
        with zipfile.ZipFile(archive) as z:
            return z.read(name)
    with tarfile.open(archive) as t:
        return t.extractfile(name).read()


def bundle_problems(archive, app, entries):
    """The bundle's Info.plist must parse and name the executable and the icon that are there."""
    try:
        info = plistlib.loads(read(archive, f"{app}/Info.plist"))
    except Exception as e:  # noqa: BLE001 - any damage is the finding
        return [f"Info.plist does not parse: {e}"]
    problems = []
    if f"{app}/MacOS/{info.get('CFBundleExecutable')}" not in entries:
        problems.append(f"Info.plist names the executable {info.get('CFBundleExecutable')!r}, which is not there")
    if f"{app}/Resources/{info.get('CFBundleIconFile')}" not in entries:
        problems.append(f"Info.plist names the icon {info.get('CFBundleIconFile')!r}, which is not there")
    if "@" in str(info.get("CFBundleShortVersionString", "@")):
        problems.append("Info.plist has no version")
    return problems


def names(archive):
    if archive.endswith(".zip"):
        with zipfile.ZipFile(archive) as z:
            return {n: (z.getinfo(n).external_attr >> 16) for n in z.namelist()}
    with tarfile.open(archive) as t:
        return {m.name: m.mode for m in t.getmembers() if m.isfile()}


def main(archive, rid, assets_path):
    entries = names(archive)
    top = {n.split("/", 1)[0] for n in entries}
    if len(top) != 1:
        return [f"expected one top folder, found {sorted(top)}"]
    root = top.pop()
    if rid.startswith("osx-"):
        app = f"{root}/BlockPuzzle.app/Contents"
        folder, icon = f"{app}/MacOS", f"{app}/Resources/blockpuzzle.icns"
        required = [f"{app}/Info.plist", icon, f"{folder}/Assets/Icon/blockpuzzle.png"]
    else:
        folder = root
        required = [f"{folder}/Assets/Icon/blockpuzzle.png"]
        if rid.startswith("linux-"):
            required += [f"{folder}/blockpuzzle.desktop", f"{folder}/install-desktop-entry.sh"]
    exe = f"{folder}/BlockPuzzle.exe" if rid.startswith("win-") else f"{folder}/BlockPuzzle"
    required += [exe, f"{folder}/remote_config_default.json"]

    target = json.load(open(assets_path)).get("targets", {}).get(f"net10.0/{rid}")
    if target is None:
        return [f"{assets_path} has no restore for {rid}: publish it first"]
    natives = sorted({posixpath.basename(p) for lib in target.values() for p in lib.get("native", {})
                      if not p.endswith("/_._")})
    window = WINDOW_LIBRARY.get(rid)
    if window and window not in natives:
        natives.append(window)
    required += [f"{folder}/{n}" for n in natives]

    problems = [f"missing: {p}" for p in required if p not in entries]
    if rid.startswith("osx-") and f"{app}/Info.plist" in entries:
        problems += bundle_problems(archive, app, entries)
    # The framework's Visual Basic runtime, which no code of the app calls: in every untrimmed build, in no trimmed one.
    if rid.startswith("win-") and f"{folder}/Microsoft.VisualBasic.Core.dll" in entries:
        problems.append("not trimmed: the framework's unused assemblies are there (Microsoft.VisualBasic.Core.dll)")
    if exe in entries and not rid.startswith("win-") and not entries[exe] & 0o111:
        problems.append(f"not executable: {exe}")
    if window is None:
        print(f"{archive}: note: the window library ships no native part for {rid}; this build runs --headless only")
    return problems


if __name__ == "__main__":
    archive, rid, assets = sys.argv[1:4]
    problems = main(archive, rid, assets)
    for p in problems:
        print(f"{archive}: {p}", file=sys.stderr)
    if problems:
        sys.exit(1)
    print(f"{archive}: holds the executable, the native libraries for {rid} and the icon")
