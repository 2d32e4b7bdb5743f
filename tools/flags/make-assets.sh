#!/usr/bin/env bash
# Builds the start scene's GUI images: country flags, the loading spinner and the vignette,
# at 100 % and 200 % scale, into content/. See README.md beside this file.
set -euo pipefail
export LC_ALL=C

FLAG_ICONS_VERSION=7.5.0
# sha256 of the flag-icons tarball: a changed package is refused rather than silently rendered.
FLAG_ICONS_SHA256=c0b80bf0e08006a60f56621d6bc49f8c7131f4d1fef6737a165a673431f4b518

# Country codes the game knows, plus XX for an unknown country.
CODES="AD AE AF AG AI AL AM AN AO AQ AR AS AT AU AW AX AZ BA BB BD BE BF BG BH BI BJ BM BN BO BQ BR BS BT BV
BW BY BZ CA CC CD CF CG CH CI CK CL CM CN CO CR CU CV CW CX CY CZ DE DJ DK DM DO DZ EC EE EG EH ER ES ET FI FJ
FK FM FO FR GA GB GD GE GF GG GH GI GL GM GN GP GQ GR GS GT GU GW GY HK HM HN HR HT HU ID IE IL IM IN IO IQ IR
IS IT JE JM JO JP KE KG KH KI KM KN KP KR KW KY KZ LA LB LC LI LK LR LS LT LU LV LY MA MC MD ME MF MG MH MK ML
MM MN MO MP MQ MR MS MT MU MV MW MX MY MZ NA NC NE NF NG NI NL NO NP NR NU NZ OM PA PE PF PG PH PK PL PM PN PR
PS PT PW PY QA RE RO RS RU RW SA SB SC SD SE SG SH SI SJ SK SL SM SN SO SR SS ST SV SX SY SZ TC TD TF TG TH TJ
TK TL TM TN TO TR TT TV TW TZ UA UG UM US UY UZ VA VC VE VG VI VN VU WF WS XK YE YT ZA ZM ZW XX"

# Codes that flag-icons lacks, drawn by hand in this folder.
FALLBACKS="AN"

tool_dir=$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)
repo_dir=$(cd "$tool_dir/../.." && pwd)

fail() { echo "make-assets: $*" >&2; exit 1; }

for cmd in npm rsvg-convert tar sha256sum awk od; do
    command -v "$cmd" >/dev/null || fail "'$cmd' not found (see tools/flags/README.md for what to install)"
done

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# Fetch the flag set.
(cd "$work" && npm pack --silent "flag-icons@$FLAG_ICONS_VERSION" >/dev/null) \
    || fail "npm could not fetch flag-icons@$FLAG_ICONS_VERSION"
tarball="$work/flag-icons-$FLAG_ICONS_VERSION.tgz"
[ -f "$tarball" ] || fail "npm pack did not produce $tarball"
echo "$FLAG_ICONS_SHA256  $tarball" | sha256sum --check --status \
    || fail "flag-icons-$FLAG_ICONS_VERSION.tgz does not match the pinned sha256"
tar -xzf "$tarball" -C "$work"
flag_svgs="$work/package/flags/4x3"

# Everything is rendered into a staging tree first, so a failure leaves content/ as it was.
stage="$work/out"
mkdir -p "$stage/100percent/flags" "$stage/200percent/flags"

render() { # svg width height png
    rsvg-convert --format=png --width="$2" --height="$3" --output="$4" "$1" \
        || fail "rsvg-convert failed on $1"
}

# Stripes drawn as separate shapes leave part-transparent seams where their edges meet inside a pixel,
# which would show as dark lines over the game's background. Every flag but Nepal's pennant is a full
# rectangle, so its alpha is forced to opaque; colours of opaque pixels are left exactly as rendered.
OPAQUE_FILTER='<filter id="flag-opaque" filterUnits="userSpaceOnUse" x="0" y="0" width="640" height="480" color-interpolation-filters="sRGB"><feComponentTransfer><feFuncA type="linear" slope="0" intercept="1"/></feComponentTransfer></filter><g filter="url(#flag-opaque)">'
SHAPED="NP"

make_opaque() { # svg out
    head -n1 "$1" | grep -q '^<svg [^>]*viewBox="0 0 640 480"[^>]*>$' && [ "$(tail -n1 "$1")" = "</svg>" ] \
        || fail "$1 is not laid out as a one-line <svg viewBox=\"0 0 640 480\"> ... </svg>"
    sed "1s|>\$|>$OPAQUE_FILTER|; \$s|</svg>\$|</g></svg>|" "$1" >"$2"
}

for code in $CODES; do
    lower=$(tr 'A-Z' 'a-z' <<<"$code")
    if [[ " $FALLBACKS " == *" $code "* ]]; then
        svg="$tool_dir/$lower.svg"
    else
        svg="$flag_svgs/$lower.svg"
    fi
    [ -f "$svg" ] || fail "no flag for $code in flag-icons $FLAG_ICONS_VERSION and no fallback drawn for it"
    if [[ " $SHAPED " != *" $code "* ]]; then
        make_opaque "$svg" "$work/$lower-opaque.svg"
        svg="$work/$lower-opaque.svg"
    fi
    render "$svg" 56 42 "$stage/100percent/flags/$code.png"
    render "$svg" 112 84 "$stage/200percent/flags/$code.png"
done
cp "$work/package/LICENSE" "$stage/100percent/flags/LICENSE-flag-icons.txt"
cp "$work/package/LICENSE" "$stage/200percent/flags/LICENSE-flag-icons.txt"

# Spinner: a ring of 12 light dots, the leading one at the top, fading and shrinking anticlockwise
# behind it, so the image reads as motion when the game turns it clockwise.
awk 'BEGIN {
    n = 12; pi = atan2(0, -1)
    print "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 32 32\">"
    for (i = 0; i < n; i++) {
        a = -pi / 2 - 2 * pi * i / n
        k = i / (n - 1)
        printf "<circle cx=\"%.3f\" cy=\"%.3f\" r=\"%.3f\" fill=\"#eef3ff\" fill-opacity=\"%.3f\"/>\n",
            16 + 11 * cos(a), 16 + 11 * sin(a), 2.6 - 1.0 * k, 1 - 0.88 * k
    }
    print "</svg>"
}' >"$work/spinner.svg"
render "$work/spinner.svg" 32 32 "$stage/100percent/spinner.png"
render "$work/spinner.svg" 64 64 "$stage/200percent/spinner.png"

# Vignette: clear out to 35 % of the corner distance, then a smoothstep to 70 % black at the corners.
# Many stops keep the linear interpolation between them from showing as rings.
awk 'BEGIN {
    r = sqrt(2) * 128; start = 0.35; steps = 32
    print "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 256 256\">"
    printf "<defs><radialGradient id=\"v\" gradientUnits=\"userSpaceOnUse\" cx=\"128\" cy=\"128\" r=\"%.4f\">\n", r
    printf "<stop offset=\"0\" stop-color=\"#000\" stop-opacity=\"0\"/>\n"
    for (i = 0; i <= steps; i++) {
        u = i / steps
        printf "<stop offset=\"%.5f\" stop-color=\"#000\" stop-opacity=\"%.5f\"/>\n",
            start + (1 - start) * u, 0.7 * u * u * (3 - 2 * u)
    }
    print "</radialGradient></defs>"
    print "<rect width=\"256\" height=\"256\" fill=\"url(#v)\"/>"
    print "</svg>"
}' >"$work/vignette.svg"
render "$work/vignette.svg" 256 256 "$stage/100percent/vignette.png"
render "$work/vignette.svg" 512 512 "$stage/200percent/vignette.png"

# Check every image's size and colour type straight from its PNG header. rsvg-convert writes
# fully opaque images as RGB, so this also proves the flags came out without seams.
check_png() { # png width height colour-type (02 RGB, 06 RGBA)
    local header
    header=$(od -An -tx1 -j16 -N10 "$1" | tr -d ' \n')
    [ "$header" = "$(printf '%08x%08x08%s' "$2" "$3" "$4")" ] \
        || fail "$1 is not an 8-bit PNG of $2 x $3 with colour type $4"
}
for code in $CODES; do
    type=02
    [[ " $SHAPED " == *" $code "* ]] && type=06
    check_png "$stage/100percent/flags/$code.png" 56 42 $type
    check_png "$stage/200percent/flags/$code.png" 112 84 $type
done
check_png "$stage/100percent/spinner.png" 32 32 06
check_png "$stage/200percent/spinner.png" 64 64 06
check_png "$stage/100percent/vignette.png" 256 256 06
check_png "$stage/200percent/vignette.png" 512 512 06

# Install: only flags/, spinner.png and vignette.png are ours in these folders.
for scale in 100percent 200percent; do
    dest="$repo_dir/content/$scale"
    mkdir -p "$dest/flags"
    for f in "$stage/$scale/flags/"* "$stage/$scale/spinner.png" "$stage/$scale/vignette.png"; do
        rel=${f#"$stage/$scale/"}
        cp "$f" "$dest/$rel.tmp"
        mv -f "$dest/$rel.tmp" "$dest/$rel"
    done
done

echo "make-assets: $(wc -w <<<"$CODES") flags, spinner and vignette written to content/100percent and content/200percent"
