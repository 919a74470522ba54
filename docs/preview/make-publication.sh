#!/usr/bin/env bash
# Makes the small example publication of the README's "Preview your own publication":
# two printed A5 pages of a café menu (brochure 40) with a video, a link and a gallery.
# Its media are copied from the sample publication; the pages are drawn with ffmpeg.
# Run from the repository root: bash docs/preview/make-publication.sh
set -euo pipefail
out=docs/preview/publication
sample=src/Tamsi.Service/SampleContent
font=/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf
bold=/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf
mkdir -p "$out/pages" "$out/media/video" "$out/media/thumbnails" "$out/media/gallery" "$out/icons" "$out/records/40"

cp "$sample/media/video/loop.mp4" "$out/media/video/kitchen.mp4"
cp "$sample/media/thumbnails/loop.jpg" "$out/media/thumbnails/kitchen.jpg"
cp "$sample/icons/link.png" "$out/icons/link.png"
for n in 1 2; do
    cp "$sample/media/gallery/spring-$n-large-thumb.jpg" "$out/media/gallery/dish-$n-strip.jpg"
    cp "$sample/media/gallery/spring-$n-medium.jpg" "$out/media/gallery/dish-$n.jpg"
done

# A box of the page in percent: left top width height.
box() { echo "drawbox=x=$((420*$1/100)):y=$((596*$2/100)):w=$((420*$3/100)):h=$((596*$4/100)):color=$5@0.25:t=fill,drawbox=x=$((420*$1/100)):y=$((596*$2/100)):w=$((420*$3/100)):h=$((596*$4/100)):color=$5:t=3"; }
text() { echo "drawtext=fontfile=$3:text='$1':fontsize=$2:fontcolor=$4:x=$5:y=$6"; }

page() {
    ffmpeg -v error -y -f lavfi -i "color=c=0xFFF9EE:s=420x596:d=1" -frames:v 1 -update 1 -vf "format=rgb24,$1" "$out/pages/$2.png"
}

page "drawbox=x=0:y=0:w=iw:h=80:color=0x6B3E26:t=fill,$(text 'Café Nord' 34 "$bold" white 24 18),$(text 'Menukort · forår' 15 "$font" 0xFFFFFFCC 26 58),$(box 8 18 84 36 0x6B3E26),$(text 'Se køkkenet' 22 "$bold" 0x6B3E26 140 200),$(box 8 62 26 18 0x1E6FD9),$(text 'Bord' 16 "$bold" 0x1E6FD9 56 420),$(text 'Frokost 11-15' 16 "$font" 0x333333 170 390),$(text 'Aften 17-22' 16 "$font" 0x333333 170 414),$(text 'Side 1' 12 "$font" 0x777777 24 566)" cafe-40-page-1
page "drawbox=x=0:y=0:w=iw:h=80:color=0x2E6B3A:t=fill,$(text 'Dagens retter' 30 "$bold" white 24 22),$(text 'Tryk på billedet' 15 "$font" 0xFFFFFFCC 26 58),$(box 10 20 80 40 0x2E6B3A),$(text 'Galleri' 22 "$bold" 0x2E6B3A 170 220),$(box 64 70 26 18 0x1E6FD9),$(text 'Bestil' 16 "$bold" 0x1E6FD9 300 480),$(text 'Side 2' 12 "$font" 0x777777 24 566)" cafe-40-page-2
echo "made $out"
