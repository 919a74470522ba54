#!/usr/bin/env bash
# Makes the README's pictures of the content check: page 1 of the café publication as it
# is, and again after three typical slips (a renamed video, a link pushed off the page, a
# mistyped colour). Run from the repository root: bash docs/preview/make-pictures.sh
set -euo pipefail
check="dotnet run --project src/Tamsi.Service -- check"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

$check docs/preview/publication --pictures "$work/clean" || true
cp "$work/clean/cafe-40-page-1.png" docs/preview/check-clean.png

cp -r docs/preview/publication "$work/slips"
sed -i -e 's#media/video/kitchen.mp4#media/video/kitchen-new.mp4#' \
       -e 's#"top": 62, "left": 8,#"top": 62, "left": 85,#' \
       -e 's#"backgroundColor": "\#1E6FD9"#"backgroundColor": "\#1E6FDZ"#' "$work/slips/records/40/1.json"
$check "$work/slips" --pictures "$work/slips-pictures" || true
cp "$work/slips-pictures/cafe-40-page-1.png" docs/preview/check-findings.png
echo "made docs/preview/check-clean.png and docs/preview/check-findings.png"
