-- The widget gallery's script module: the demo scene hands each section to it and it drives them as a game
-- screen would.
WidgetGalleryCtrl = WidgetGalleryCtrl or {}

return WidgetGalleryCtrl
