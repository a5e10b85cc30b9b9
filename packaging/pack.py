#!/usr/bin/env python3
"""Steps of packaging/build.sh that need more than a shell:

  pack.py zip ARCHIVE FOLDER ENTRY     zips FOLDER/ENTRY as ENTRY/..., keeping each file's Unix
                                       mode (so a Mac still finds its executable executable)
  pack.py macos-app PUBLISHED APP VERSION ICNS
                                       lays out APP (Zintra.app) from a macOS publish folder
"""
import os
import plistlib
import shutil
import sys
import zipfile

import binaries

BUNDLE_ID = "io.zintra.game"
EXECUTABLE = "Zintra"


def zip_folder(archive, folder, entry):
    paths = []
    for root, dirs, files in os.walk(os.path.join(folder, entry)):
        dirs.sort()
        paths.append(root)
        paths.extend(os.path.join(root, name) for name in sorted(files))
    with zipfile.ZipFile(archive, "w", zipfile.ZIP_DEFLATED, compresslevel=9) as z:
        for path in paths:
            name = os.path.relpath(path, folder).replace(os.sep, "/")
            info = zipfile.ZipInfo.from_file(path, name)
            info.create_system = 3  # Unix, so unzip and the Mac's Archive Utility read the mode bits
            info.external_attr = (os.stat(path).st_mode & 0xFFFF) << 16 | (0x10 if os.path.isdir(path) else 0)
            if os.path.isdir(path):
                z.writestr(info, b"")
            else:
                info.compress_type = zipfile.ZIP_DEFLATED
                with open(path, "rb") as f:
                    z.writestr(info, f.read(), compresslevel=9)


def minimum_macos(folder):
    """The newest 'oldest macOS' any binary in the folder asks for: what the bundle needs."""
    newest = (11, 0, 0)
    for name in os.listdir(folder):
        path = os.path.join(folder, name)
        if os.path.isfile(path) and binaries.is_macho(path):
            for arch in binaries.MachO.read(path):
                if arch.minos and arch.minos > newest:
                    newest = arch.minos
    major, minor, patch = newest
    return f"{major}.{minor}" + (f".{patch}" if patch else "")


def macos_app(published, app, version, icns):
    if os.path.exists(app):
        shutil.rmtree(app)
    contents = os.path.join(app, "Contents")
    # .NET looks for the app's assemblies, native libraries and assets beside the executable.
    shutil.copytree(published, os.path.join(contents, "MacOS"))
    os.makedirs(os.path.join(contents, "Resources"))
    shutil.copyfile(icns, os.path.join(contents, "Resources", "zintra.icns"))
    executable = os.path.join(contents, "MacOS", EXECUTABLE)
    if not os.path.isfile(executable):
        sys.exit(f"pack.py: {executable} is missing from the publish output")
    os.chmod(executable, 0o755)
    numeric = version.split("-", 1)[0]
    info = {
        "CFBundleDevelopmentRegion": "en",
        "CFBundleDisplayName": "Zintra",
        "CFBundleExecutable": EXECUTABLE,
        "CFBundleIconFile": "zintra.icns",
        "CFBundleIdentifier": BUNDLE_ID,
        "CFBundleInfoDictionaryVersion": "6.0",
        "CFBundleName": "Zintra",
        "CFBundlePackageType": "APPL",
        # Finder shows the short version; both must be numbers, so a pre-release keeps only its numbers.
        "CFBundleShortVersionString": numeric,
        "CFBundleVersion": numeric,
        "LSApplicationCategoryType": "public.app-category.puzzle-games",
        "LSMinimumSystemVersion": minimum_macos(os.path.join(contents, "MacOS")),
        "NSHighResolutionCapable": True,
        "NSHumanReadableCopyright": f"Zintra {version}",
    }
    with open(os.path.join(contents, "Info.plist"), "wb") as f:
        plistlib.dump(info, f)
    with open(os.path.join(contents, "PkgInfo"), "w") as f:
        f.write("APPL????")


def main(args):
    if len(args) == 4 and args[0] == "zip":
        zip_folder(*args[1:])
    elif len(args) == 5 and args[0] == "macos-app":
        macos_app(*args[1:])
    else:
        sys.exit(__doc__)


if __name__ == "__main__":
    main(sys.argv[1:])
