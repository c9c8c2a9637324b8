{
  "name": "UI/WorldHud",
  "program": "hud-billboard",
  "properties": [
    { "name": "_Color", "type": "color", "default": [1, 1, 1, 1] },
    { "name": "_MainTex", "type": "texture" },
    { "name": "_AtlasTex", "type": "texture" }
  ]
}
