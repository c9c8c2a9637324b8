-- The parts of the guide panel's template, by the names its controller uses, with their kinds.
return {
  pulse = 'UIMaterialPropUpdaterTemplate', chat = 'ZVHyperLinkText', go = 'ZvButton', status = 'ZvText',
  cover = 'ZvImageGuideMask', touch = 'ZvTopTouchWithPos',
}
