{
  "name": "Scene/DitherWall",
  "properties": [
    { "name": "_Color", "type": "color", "default": [1, 1, 1, 1] },
    { "name": "_MainTex", "type": "texture" },
    { "name": "_DitherFactor", "type": "range", "default": 0, "range": [0, 1] }
  ],
  "keywords": ["_SEAMLESS_DITHERING"],
  "passes": ["Forward", "Outline", "OutlineAfter"]
}
