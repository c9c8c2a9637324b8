{
  "name": "Map/MarchLineRibbon",
  "cull": "off",
  "properties": [
    { "name": "_Color", "type": "color", "default": [0.1, 0.9, 1, 1] },
    { "name": "_Length", "type": "float", "default": 1 },
    { "name": "_Progress", "type": "float", "default": 0 },
    { "name": "_MainTex_ST", "type": "vector", "default": [1, 1, 0, 0] }
  ]
}
