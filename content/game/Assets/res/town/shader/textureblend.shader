{
  "name": "Hidden/MaterialTrack/TextureBlend",
  "properties": [
    { "name": "_MainTex", "type": "texture" },
    { "name": "_SideTex", "type": "texture" },
    { "name": "_Weight", "type": "range", "default": 0, "range": [0, 1] }
  ]
}
