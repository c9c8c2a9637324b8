{
  "name": "Map/Tree",
  "passes": ["Forward", "ShadowCaster"],
  "properties": [
    { "name": "_Color", "type": "color", "default": [0.1, 0.45, 0.35, 1] }
  ]
}
