-- The parts of the demo panel's template, by the names its controller uses, with their kinds.
return {
  title = 'ZvText', icon = 'ZvImage', frame = 'ZVUISquare', button = 'Button', reddot = 'ZvReddot',
  toggle = 'Toggle', slider = 'Slider', volume = 'ZvText', dropdown = 'Dropdown', input = 'InputField',
  list = 'ScrollRect', content = 'RectTransform', grid = 'FlexibleGridLayout', status = 'ZvText',
}
