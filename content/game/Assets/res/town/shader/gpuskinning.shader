{
  "name": "Scene/GPUSkinning",
  "cull": "off",
  "properties": [
    { "name": "_Color", "type": "color", "default": [1, 1, 1, 1] },
    { "name": "_MainTex", "type": "texture" },
    { "name": "_BaseMap", "type": "texture" },
    { "name": "_TintColor", "type": "color", "default": [0, 0, 0, 1] },
    { "name": "_GPUSkinning_TextureMatrix", "type": "texture" },
    { "name": "_GPUSkinning_TextureSize_NumPixelsPerFrame", "type": "vector" },
    { "name": "_GPUSkinning_FrameIndex_PixelSegmentation", "type": "vector" },
    { "name": "_GPUSkinning_FrameIndex_PixelSegmentation_Blend_CrossFade", "type": "vector" }
  ],
  "keywords": ["SKIN_BLENDOFF", "SKIN_BLENDON"]
}
