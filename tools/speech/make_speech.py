#!/usr/bin/env python3
"""Speaks every line of lines.tsv with espeak-ng and writes the speech sets.

For each row and language (en, ar, es) it writes
  <folder>/speech/<lang>/<group>_<index>.ogg
and, for each set and language, the JSON speech set that lists those clips:
  <folder>/speech/<lang>.json                  (a mini-game)
  content/speech/<set>/<lang>.json              (progress, default, menu)
All paths inside the JSON files are relative to the game project folder
(src/Playroom.Game), which the build copies to content/ in the output.

Columns of lines.tsv (and of games/<Game>.tsv, one table per mini-game added
later): set, group, index, en, ar, es, voice (optional espeak-ng variant such as
m3, for a line spoken by a second character). A set that is not progress,
default or menu is a mini-game: its folder is minigames/<kind>/<set>.

--only SET speaks only that set (repeatable), leaving the other clips as they are.

Usage: make_speech.py [--root DIR] [--tmp DIR]
Needs espeak-ng, sox and oggenc (Debian: espeak-ng, sox, vorbis-tools).
"""

import argparse
import csv
import glob
import json
import os
import re
import shutil
import subprocess
import sys
import tempfile

LANGS = {"en": "en-us", "ar": "ar", "es": "es"}
SPEED = 145
PITCH = 65          # espeak-ng's default is 50: a little higher sounds friendlier
SECOND_VOICE_PITCH = 45
OGG_QUALITY = "3"
RATE = 22050

# the speech sets that live under content/speech/<set>/
SHARED_SETS = {"progress", "default", "menu"}
MENU_MUSIC = "content/audio/music_menu.ogg"
GROUP_KEYS = {
    "intro": "clips_Intro",
    "success": "clips_Success",
    "failure": "clips_Failure",
    "losegame": "clips_LoseGame",
    "tryagain": "clips_TryAgain",
}
# groups of clips a mini-game plays by itself (the counting game's numbers and its "count only ..." lines):
# written as <group>_<index>.ogg like the others and left out of the speech set
GAME_OWN_GROUPS = {"count", "only", "result"}

SHADDA = "\u0651"
SUKUN = "\u0652"
MARKS = set(chr(c) for c in range(0x064B, 0x0653)) | {"\u0670"}
PREFIXES = set("بوفكل")


def arabic_for_espeak(text):
    """espeak-ng 1.51 drops the vowel after a doubled (shadda) consonant, so
    'marratan' comes out as 'marrtan'. Spell each doubled consonant out as
    consonant + sukun + consonant for the synthesiser only; the table keeps
    the proper spelling. A shadda on the sun letter after the article al- is
    dropped instead, since espeak-ng assimilates the article itself."""
    out = []
    for word in re.split(r"(\s+)", text):
        out.append(_expand_word(word))
    return "".join(out)


def _expand_word(word):
    base = [(i, c) for i, c in enumerate(word) if c not in MARKS]
    result = []
    i = 0
    while i < len(word):
        c = word[i]
        if c in MARKS:
            result.append(c)
            i += 1
            continue
        j = i + 1
        marks = []
        while j < len(word) and word[j] in MARKS:
            marks.append(word[j])
            j += 1
        if SHADDA in marks:
            vowels = [m for m in marks if m != SHADDA]
            pos = [k for k, (idx, _) in enumerate(base) if idx == i][0]
            letters = [b for _, b in base]
            after_article = (pos >= 2 and letters[pos - 2] == "ا" and letters[pos - 1] == "ل"
                             and (pos == 2 or (pos == 3 and letters[0] in PREFIXES)))
            if after_article:
                result.append(c + "".join(vowels))
            else:
                result.append(c + SUKUN + c + "".join(vowels))
        else:
            result.append(c + "".join(marks))
        i = j
    return "".join(result)


def read_lines(path):
    rows = []
    with open(path, encoding="utf-8", newline="") as f:
        reader = csv.DictReader(f, delimiter="\t", quoting=csv.QUOTE_NONE)
        for n, row in enumerate(reader, start=2):
            for col in ("set", "group", "index", *LANGS):
                if not (row.get(col) or "").strip():
                    sys.exit("%s:%d: empty column %s" % (path, n, col))
            if row["set"] not in SHARED_SETS and game_folder(row["set"]) is None:
                sys.exit("%s:%d: unknown set %s (no folder minigames/<kind>/%s)" % (path, n, row["set"], row["set"]))
            if row["set"] != "menu" and row["group"] not in GROUP_KEYS and (
                    row["set"] in SHARED_SETS or row["group"] not in GAME_OWN_GROUPS):
                sys.exit("%s:%d: unknown group %s" % (path, n, row["group"]))
            if not re.fullmatch(r"[a-z_]+", row["group"]) or not row["index"].isdigit():
                sys.exit("%s:%d: group must be lower-case letters and index a number" % (path, n))
            row["index"] = int(row["index"])
            rows.append(row)
    return rows


ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "src", "Playroom.Game")


def game_folder(set_name):
    """A mini-game's folder, relative to the game project: minigames/<kind>/<Game>."""
    found = sorted(glob.glob(os.path.join(ROOT, "minigames", "*", set_name)))
    return os.path.relpath(found[0], ROOT).replace(os.sep, "/") if found else None


def folder_of(set_name):
    if set_name in SHARED_SETS:
        return "content/speech/" + set_name
    return game_folder(set_name) + "/speech"


def speak(text, lang, voice, wav_path):
    name = LANGS[lang] + ("+" + voice if voice else "")
    pitch = SECOND_VOICE_PITCH if voice else PITCH
    if lang == "ar":
        text = arabic_for_espeak(text)
    subprocess.run(["espeak-ng", "-v", name, "-s", str(SPEED), "-p", str(pitch), "-w", wav_path, text],
                   check=True)


def encode(wav_path, tidy_path, ogg_path):
    # mono, 22050 Hz, silence trimmed at both ends, short fades, peaks at -3 dBFS
    trimmed = tidy_path + ".trim.wav"
    subprocess.run(["sox", "-R", wav_path, "-r", str(RATE), "-c", "1", "-b", "16", trimmed,
                    "silence", "1", "0.02", "0.5%", "reverse", "silence", "1", "0.02", "0.5%", "reverse"],
                   check=True)
    subprocess.run(["sox", "-R", trimmed, tidy_path, "fade", "t", "0.01", "-0", "0.04",
                    "pad", "0.05", "0.15", "norm", "-3"], check=True)
    subprocess.run(["oggenc", "-Q", "-q", OGG_QUALITY, "--serial", "1", "-o", ogg_path, tidy_path], check=True)


def main():
    here = os.path.dirname(os.path.abspath(__file__))
    ap = argparse.ArgumentParser()
    ap.add_argument("--root", default=os.path.join(here, "..", "..", "src", "Playroom.Game"))
    ap.add_argument("--lines", default=os.path.join(here, "lines.tsv"))
    ap.add_argument("--tmp", default=None)
    ap.add_argument("--only", action="append", default=[], help="speak only these sets (repeatable)")
    args = ap.parse_args()
    root = os.path.abspath(args.root)
    global ROOT
    ROOT = root
    for tool in ("espeak-ng", "sox", "oggenc"):
        if shutil.which(tool) is None:
            sys.exit("%s not found: install the Debian packages espeak-ng, sox, vorbis-tools" % tool)
    tmp = args.tmp or tempfile.mkdtemp(prefix="playroom-speech-")
    # the shared table, then one table per mini-game added later: games/<Game>.tsv
    rows = read_lines(args.lines)
    for extra in sorted(glob.glob(os.path.join(here, "games", "*.tsv"))):
        rows += read_lines(extra)
    if args.only:
        rows = [r for r in rows if r["set"] in args.only]

    # start from empty clip folders so a line removed from the table leaves no clip behind
    for set_name in {r["set"] for r in rows}:
        for lang in LANGS:
            d = os.path.join(root, folder_of(set_name), lang)
            if os.path.isdir(d):
                for f in os.listdir(d):
                    if f.endswith(".ogg"):
                        os.remove(os.path.join(d, f))

    sets = {}
    for row in rows:
        clip = "%s_%d.ogg" % (row["group"], row["index"])
        for lang in LANGS:
            rel = "%s/%s/%s" % (folder_of(row["set"]), lang, clip)
            out = os.path.join(root, rel)
            os.makedirs(os.path.dirname(out), exist_ok=True)
            raw = os.path.join(tmp, "raw.wav")
            tidy = os.path.join(tmp, "tidy.wav")
            speak(row[lang], lang, (row.get("voice") or "").strip(), raw)
            encode(raw, tidy, out)
            sets.setdefault((row["set"], lang), []).append((row["group"], row["index"], rel))
        print("spoke", row["set"], clip)

    for (set_name, lang), clips in sorted(sets.items()):
        if set_name == "menu":
            doc = {"lines": {g: rel for g, i, rel in sorted(clips)}}
        else:
            music = MENU_MUSIC if set_name in SHARED_SETS else game_folder(set_name) + "/audio/music.ogg"
            doc = {"music": music}
            for group, key in GROUP_KEYS.items():
                doc[key] = [rel for g, i, rel in sorted(clips) if g == group]
        path = os.path.join(root, folder_of(set_name), lang + ".json")
        with open(path, "w", encoding="utf-8", newline="\n") as f:
            json.dump(doc, f, indent=2, ensure_ascii=False)
            f.write("\n")
        print("wrote", os.path.relpath(path, root))


if __name__ == "__main__":
    main()
