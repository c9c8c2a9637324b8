{
  "name": "Map/MarchLineDecal",
  "decal": "box",
  "cull": "off",
  "properties": [
    { "name": "_Color", "type": "color", "default": [1, 0.85, 0.1, 1] },
    { "name": "_Length", "type": "float", "default": 1 },
    { "name": "_Progress", "type": "float", "default": 0 }
  ]
}
